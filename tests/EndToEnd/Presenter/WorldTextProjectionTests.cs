/*
 * Projects the same world points with raylib's camera and with the engine's WorldTextLayout, and
 * requires both to land on the same pixel position. Both get the same eye, direction, 60 degree
 * field of view and 540 x 960 view.
 */
using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Rendering;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class WorldTextProjectionTests
{
    // The presenter places world texts with raylib's projection; headless checks use the engine's.
    [Theory]
    [InlineData(0f, 7.2f, -6.4f, 0f, 1f, 5f)]
    [InlineData(2f, 7.2f, 20f, -1.5f, 1.3f, 35f)]
    [InlineData(-3f, 5f, 0f, 4f, 0.2f, 3f)]
    public void The_engine_projects_a_label_where_raylib_draws_it(float camX, float camY, float camZ, float x, float y, float z)
    {
        var eye = new Vector3(camX, camY, camZ);
        // Looks 6.4 down for every 7.2 ahead, about 41.6 degrees below the horizontal.
        var forward = Vector3.Normalize(new Vector3(0f, -6.4f, 7.2f));
        // The inner product gives the sideways axis; crossing forward with it gives an up vector
        // at right angles to the view.
        var up = Vector3.Normalize(Vector3.Cross(forward, Vector3.Cross(Vector3.UnitY, forward)));
        // The rows give z relative to the camera: 35 with the camera at 20 is world z 55.
        Vector3 point = new Vector3(x, y, z) + new Vector3(0f, 0f, camZ);
        const int W = 540;
        const int H = 960;
        var camera = new Camera3D(FrameConvert.ToRaylib(eye), FrameConvert.ToRaylib(eye + forward), FrameConvert.ToRaylib(up), 60f, CameraProjection.Perspective);
        Vector2 drawn = Raylib.GetWorldToScreenEx(FrameConvert.ToRaylib(point), camera, W, H);

        Assert.True(WorldTextLayout.TryProject(eye, forward, up, 60f, 0.3f, 500f, W, H, point, 1f, out Vector2 centre, out _));
        // Raylib counts y downwards from the top, the engine's screen upwards from the bottom.
        Assert.Equal(drawn.X, centre.X, 1);
        Assert.Equal(drawn.Y, H - centre.Y, 1);
    }
}
