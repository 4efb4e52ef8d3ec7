namespace Octoblock.AssetForge.Raster;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate double Sdf(double x, double y);
