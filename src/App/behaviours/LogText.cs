using System.Globalization;
using System.Numerics;

namespace Corvana;

/// <summary>How the size helpers write numbers into the log.</summary>
public static class LogText
{
    /// <summary>"(1.00, 2.50, 0.00)".</summary>
    public static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
