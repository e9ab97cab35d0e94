namespace Corvana.Tracking;

/// <summary>Pinhole camera intrinsics in pixels (pixel centres at integer coordinates).</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Intrinsics for an image of the given size with the given horizontal field of view (square pixels).</summary>
    public static CameraIntrinsics FromHorizontalFov(int width, int height, double horizontalFovDegrees = 60)
    {
        double f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    public double HorizontalFovDegrees => 2 * Math.Atan(Width / 2.0 / Fx) * 180 / Math.PI;
    public double VerticalFovDegrees => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;

    public double[,] Matrix => new double[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };
}
