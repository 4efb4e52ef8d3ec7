namespace Octoblock.AssetForge.Raster;

/// <summary>Colour of a shape at a point.</summary>
public delegate Rgba Paint(double x, double y);
