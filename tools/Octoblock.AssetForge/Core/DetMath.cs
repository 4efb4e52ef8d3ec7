namespace Octoblock.AssetForge.Core;

/// <summary>Sine, cosine and exponential from plain arithmetic, so output bytes never depend on the C runtime's maths library.</summary>
public static class DetMath
{
    /// <summary>π.</summary>
    public const double Pi = 3.14159265358979323846;

    /// <summary>2π.</summary>
    public const double Tau = 2 * Pi;

    private const double Ln2 = 0.69314718055994530942;

    /// <summary>Sine of an angle in radians.</summary>
    public static double Sin(double x)
    {
        // Math.Round, subtraction and the series below are exact IEEE operations on every platform.
        double r = x - Math.Round(x / Tau) * Tau;
        if (r > Pi / 2)
        {
            r = Pi - r;
        }
        else if (r < -Pi / 2)
        {
            r = -Pi - r;
        }

        double r2 = r * r;
        double term = r;
        double sum = r;
        for (int n = 1; n <= 9; n++)
        {
            term *= -r2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }

        return sum;
    }

    /// <summary>Cosine of an angle in radians.</summary>
    public static double Cos(double x) => Sin(x + Pi / 2);

    /// <summary>e raised to x.</summary>
    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double term = 1;
        double sum = 1;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>Base-2 logarithm of a positive x.</summary>
    public static double Log2(double x)
    {
        // x = m · 2^e with m in [1, 2); ln m from the atanh series, which converges fast there.
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        double z = (m - 1) / (m + 1);
        double z2 = z * z;
        double term = z;
        double sum = 0;
        for (int n = 1; n <= 31; n += 2)
        {
            sum += term / n;
            term *= z2;
        }

        return e + 2 * sum / Ln2;
    }

    /// <summary>2 raised to x, used for pitch and exponential glides.</summary>
    public static double Pow2(double x) => Exp(x * Ln2);

    /// <summary>Hyperbolic tangent, a gentle saturator.</summary>
    public static double Tanh(double x)
    {
        if (x > 20)
        {
            return 1;
        }

        if (x < -20)
        {
            return -1;
        }

        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Clamps x into [0, 1].</summary>
    public static double Saturate(double x) => x < 0 ? 0 : x > 1 ? 1 : x;

    /// <summary>Hermite smoothstep from edge0 to edge1.</summary>
    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Saturate((x - edge0) / (edge1 - edge0));
        return t * t * (3 - 2 * t);
    }

    /// <summary>Linear blend of a and b.</summary>
    public static double Lerp(double a, double b, double t) => a + (b - a) * t;
}
