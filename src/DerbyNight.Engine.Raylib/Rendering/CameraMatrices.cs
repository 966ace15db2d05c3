using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// The view and projection of a camera, the same as the engine's <see cref="Camera"/> computes
/// (System.Numerics, right-handed, row vectors) but with OpenGL's depth range of -1..1, and the
/// change to Raylib's column-vector matrices.
/// </summary>
public static class CameraMatrices
{
    // System.Numerics projections map depth to 0..1; OpenGL clips to -1..1: z' = 2z - w.
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    public static Matrix4x4 View(CameraView camera) =>
        Matrix4x4.CreateLookAt(camera.Position, camera.Position + camera.Forward, camera.Up);

    public static Matrix4x4 Projection(CameraView camera, float aspect)
    {
        float near = MathF.Max(camera.NearClip, 1e-4f);
        float far = MathF.Max(camera.FarClip, near + 1e-3f);
        var projection = camera.Orthographic
            ? Matrix4x4.CreateOrthographic(camera.OrthographicSize * 2f * aspect, camera.OrthographicSize * 2f, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(camera.FieldOfView, 0.1f, 179f) * MathF.PI / 180f, aspect, near, far);
        return projection * DepthToGl;
    }

    /// <summary>
    /// Raylib's matrices are meant for column vectors (translation in the last column) and are laid
    /// out in the order of our rows, so a row-vector matrix becomes its transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);
}
