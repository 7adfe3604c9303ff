/*
 * Checks the camera's mapping between world and screen, how the main camera is chosen, and the
 * limits on its settings. MakeCamera adds a camera to a fresh test engine, and each test then
 * poses it and compares the results. The expected pixels assume a 1280 by 720 view with its origin
 * at the bottom left and a camera that looks along +Z when not turned.
 */
using System.Numerics;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The default of 60 degrees is what KnownPoints computes with, so changing one means changing
    /// the other.
    /// </summary>
    private static Camera MakeCamera(Engine engine, Vector3 position, float fov = 60f)
    {
        var camera = engine.Scene.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.FieldOfView = fov;
        return camera;
    }

    public static TheoryData<Vector3, Vector3> KnownPoints()
    {
        // Half of the 60 degree vertical angle, ten units ahead: the top edge is at tan(30°) * 10
        // = 5.77 and the right edge at 5.77 * 1280 / 720 = 10.26. Half of each, to the upper left,
        // must land at (320, 540).
        float top = MathF.Tan(30f * MathF.PI / 180f) * 10f;
        float right = top * 1280f / 720f;
        return new TheoryData<Vector3, Vector3>
        {
            { new Vector3(0, 0, 10), new Vector3(640, 360, 10) },
            { new Vector3(0, top, 10), new Vector3(640, 720, 10) },
            { new Vector3(0, -top, 10), new Vector3(640, 0, 10) },
            { new Vector3(right, 0, 10), new Vector3(1280, 360, 10) },
            { new Vector3(-right / 2, top / 2, 10), new Vector3(320, 540, 10) },
            { new Vector3(0, 0, 50), new Vector3(640, 360, 50) },
        };
    }

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void World_to_screen_measures_y_from_the_bottom_and_z_as_distance_ahead(Vector3 world, Vector3 screen)
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, Vector3.Zero);
        var p = camera.WorldToScreenPoint(world);
        Assert.Equal(screen.X, p.X, 2);
        Assert.Equal(screen.Y, p.Y, 2);
        Assert.Equal(screen.Z, p.Z, 3);
    }

    /// <summary>
    /// The point lies ten units along +X from the camera, so after the turn it must be at the
    /// screen's centre with depth 10.
    /// </summary>
    [Fact]
    public void A_turned_and_moved_camera_projects_relative_to_its_pose()
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, new Vector3(5, 2, 0));
        camera.Transform.Rotation = Rotations.Euler(0, 90, 0); // looking along +x
        var p = camera.WorldToScreenPoint(new Vector3(15, 2, 0));
        Assert.Equal(640, p.X, 2);
        Assert.Equal(360, p.Y, 2);
        Assert.Equal(10, p.Z, 3);
        // +z is to the camera's left when it faces +x in this frame.
        Assert.True(camera.WorldToScreenPoint(new Vector3(15, 2, 3)).X < 640);
    }

    /// <summary>
    /// X and Y say nothing about which side of the camera a point is on; the sign of Z does.
    /// </summary>
    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, Vector3.Zero);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 1, -5)).Z < 0);
    }

    /// <summary>
    /// A round trip through both conversions, with position, rotation and field of view all away
    /// from their simple values so that a mistake in one direction shows. An error shared by both
    /// would cancel out here; KnownPoints pins the absolute pixels.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(100f, 650f)]
    [InlineData(1200f, 30f)]
    public void Screen_point_to_ray_goes_back_through_the_same_pixel(float x, float y)
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, new Vector3(1, 3, -2), 50f);
        camera.Transform.Rotation = Rotations.Euler(20, 30, 0);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        var back = camera.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    /// <summary>
    /// The player's view wins without a Depth being set. Then the candidates drop out one by one,
    /// by an inactive object or a disabled component, until null is left.
    /// </summary>
    [Fact]
    public void Main_camera_is_the_players_view_else_the_deepest_enabled_one()
    {
        using var engine = TestEngine.Create();
        var spectator = MakeCamera(engine, Vector3.Zero);
        var overview = MakeCamera(engine, Vector3.One);
        overview.Depth = 2;
        Assert.Same(overview, engine.Rendering.MainCamera);

        var player = MakeCamera(engine, Vector3.UnitY);
        player.IsPlayerView = true;
        Assert.Same(player, Camera.Main(engine));

        player.GameObject.SetActive(false);
        Assert.Same(overview, engine.Rendering.MainCamera);
        overview.Enabled = false;
        Assert.Same(spectator, engine.Rendering.MainCamera);
        spectator.Enabled = false;
        Assert.Null(engine.Rendering.MainCamera);
    }

    /// <summary>
    /// The angle has to stay below 180 degrees, where the tangent of its half has no finite value,
    /// and a perspective projection needs a near plane in front of the camera.
    /// </summary>
    [Fact]
    public void Field_of_view_and_clip_planes_stay_in_range()
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, Vector3.Zero);
        camera.FieldOfView = 400;
        Assert.Equal(179f, camera.FieldOfView);
        camera.NearClipPlane = -1;
        Assert.True(camera.NearClipPlane > 0);
    }
}
