namespace Sorvik.ContentGen.Geometry;

/// <summary>
/// Trigonometry built from plain IEEE double operations, so the generated data is byte-identical on every
/// machine and runtime (the platform's sin and cos may differ in the last bit between C libraries).
/// </summary>
internal static class DetMath
{
    public const double Pi = 3.14159265358979323846;

    public static double Rad(double degrees) => degrees * (Pi / 180.0);

    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then to [-pi/2, pi/2] using sin(pi - x) = sin(x).
        double twoPi = 2.0 * Pi;
        x -= twoPi * Math.Floor((x + Pi) / twoPi);
        if (x > Pi / 2)
        {
            x = Pi - x;
        }
        else if (x < -Pi / 2)
        {
            x = -Pi - x;
        }
        double x2 = x * x;
        double term = x;
        double sum = x;
        for (int n = 1; n < 12; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double SinDeg(double degrees) => Sin(Rad(degrees));

    public static double CosDeg(double degrees) => Cos(Rad(degrees));

    public static double Lerp(double a, double b, double t) => a + (b - a) * t;
}
