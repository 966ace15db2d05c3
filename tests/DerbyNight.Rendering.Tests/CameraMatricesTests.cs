/*
 * Checks the camera matrices handed to Raylib against the ones System.Numerics builds. One test
 * projects points through both and compares the results after the divide by w: x and y must agree,
 * while depth must run from -1 at the near plane to 1 at the far plane. The other test checks
 * where a world matrix's translation ends up after conversion to Raylib's layout.
 */
using System.Numerics;
using DerbyNight.Engine.Raylib.Rendering;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Rendering.Tests;

public sealed class CameraMatricesTests
{
    private static CameraView View(bool orthographic) => new()
    {
        Position = new Vector3(1, 2, -5),
        Forward = Vector3.Normalize(new Vector3(0, -0.3f, 1)),
        Up = Vector3.UnitY,
        Orthographic = orthographic,
        OrthographicSize = 3,
        FieldOfView = 50,
        NearClip = 0.5f,
        FarClip = 80,
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Depth_spans_minus_one_to_one_while_x_and_y_match_the_engine_camera(bool orthographic)
    {
        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection.
        var camera = View(orthographic);
        const float aspect = 16f / 9f;
        var ours = CameraMatrices.View(camera) * CameraMatrices.Projection(camera, aspect);
        // OrthographicSize is half the view height, so a size of 3 gives a height of 6.
        // FieldOfView is in degrees and is converted to radians here.
        var engine = CameraMatrices.View(camera) * (orthographic
            ? Matrix4x4.CreateOrthographic(camera.OrthographicSize * 2 * aspect, camera.OrthographicSize * 2, camera.NearClip, camera.FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180, aspect, camera.NearClip, camera.FarClip));

        Vector3 Ndc(Matrix4x4 m, Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), m);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }

        // Forward has unit length, so stepping along it by a clip distance lands exactly on that
        // clip plane.
        var onNear = camera.Position + (camera.Forward * camera.NearClip);
        var onFar = camera.Position + (camera.Forward * camera.FarClip);
        Assert.Equal(-1f, Ndc(ours, onNear).Z, 3);
        Assert.Equal(1f, Ndc(ours, onFar).Z, 3);

        var point = new Vector3(2.5f, 0.3f, 4f);
        Assert.Equal(Ndc(engine, point).X, Ndc(ours, point).X, 4);
        Assert.Equal(Ndc(engine, point).Y, Ndc(ours, point).Y, 4);
    }

    [Fact]
    public void Raylib_matrices_carry_the_translation_in_their_last_column()
    {
        // Raylib lays a matrix out as m0 m4 m8 m12 / m1 ...; its translation m12..m14 lands in M14, M24, M34.
        var world = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(3, 4, 5);
        var raylib = CameraMatrices.ToRaylib(world);
        Assert.Equal(new Vector3(3, 4, 5), new Vector3(raylib.M14, raylib.M24, raylib.M34));
        Assert.Equal(0f, raylib.M41);
    }
}
