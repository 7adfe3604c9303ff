/*
 * Draws real frames in the test window and checks their pixels by reading the screen back. Both
 * tests place the camera and call Draw, which runs one engine step inside a raylib frame and
 * returns the picture. The first test looks for pixels that kept the clear colour where the
 * gradient should have changed it, using ExpectedShare to know how far the gradient has come at
 * each row. The second compares a view with and without a see-through pane.
 */
using System.Numerics;
using Raylib_cs;
using Vornak.Engine;
using Vornak.Engine.Rendering;
using Camera = Vornak.Engine.Rendering.Camera;

namespace Vornak.Desktop.Tests;

/// <summary>The sky as the window shows it: its gradient fills every pixel the world leaves open.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkyDrawingTests : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly DesktopShell shell;
    private readonly Camera camera;

    public SkyDrawingTests(WindowFixture _)
    {
        engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        // The player's own eyes: a near plane a hand's width away, the far plane at a kilometre.
        camera = engine.Scene.CreateObject("eyes").AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.05f;
        engine.Rendering.Settings.Fog = false;
        engine.Rendering.Settings.Skybox.SetColor(RenderSettings.SkyTintProperty, new Vector4(1f, 1f, 1f, 1f));
        shell = new DesktopShell(engine);
    }

    public void Dispose()
    {
        // The shell was built on the engine, so it goes first.
        shell.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void The_gradient_reaches_every_open_pixel_whichever_way_the_eyes_look()
    {
        // Three positions, 52 yaws and 5 pitches make 780 views. Misses are collected so that a
        // failure shows how widespread it is.
        var misses = new List<string>();
        foreach (var position in new[] { new Vector3(0, 2, 0), new Vector3(310, 41, 780), new Vector3(-1200, 12, 450) })
            for (int yaw = 0; yaw < 360; yaw += 7)
                foreach (float pitch in new[] { -20f, -6f, 0f, 9f, 25f })
                {
                    camera.Transform.Position = position;
                    camera.Transform.Rotation = Rotations.Euler(-pitch, yaw, 0f);
                    string? miss = DrawAndFindFlatZenith();
                    if (miss != null) misses.Add($"at {position} yaw {yaw} pitch {pitch}: {miss}");
                }
        Assert.True(misses.Count == 0, $"{misses.Count} views show the clear colour instead of the gradient, e.g.\n" + string.Join("\n", misses.Take(8)));
    }

    [Fact]
    public void A_see_through_pane_shows_the_sky_and_a_box_behind_it()
    {
        camera.Transform.Position = new Vector3(0, 2, 0);
        camera.Transform.Rotation = Quaternion.Identity;
        var red = new Vector4(1f, 0f, 0f, 0.3f);
        // Listed before the box, as a muzzle flash or a placing preview may be.
        var pane = MeshRenderer.Add(engine.Scene.CreateObject("pane"), Meshes.Box(new Vector3(6f, 6f, 0.02f)), red);
        pane.Material!.Unlit = true;
        pane.Transform.Position = new Vector3(0, 2, 3);
        MeshRenderer.Add(engine.Scene.CreateObject("box"), Meshes.Box(1.5f), new Vector4(0.2f, 0.8f, 0.3f, 1f)).Transform.Position = new Vector3(0, 2, 9);

        // The same view is drawn without and then with the pane, so the pane is the only
        // difference between the pictures.
        pane.Enabled = false;
        var behind = Draw();
        pane.Enabled = true;
        var through = Draw();
        try
        {
            var wrong = new List<string>();
            // Samples the middle half of the width, where the pane covers the view. In height it
            // more than fills the window: at distance 3 half the view is about 1.9, against the
            // pane's 3.
            for (int y = 0; y < through.Height; y += 8)
                for (int x = through.Width / 4; x < through.Width * 3 / 4; x += 8)
                {
                    var b = Raylib.GetImageColor(behind, x, y);
                    var t = Raylib.GetImageColor(through, x, y);
                    // Ordinary alpha blending: a grey of 100 behind the pane should become about
                    // 146, 70, 70. The tolerance of 8 leaves room for rounding.
                    var expected = new Vector3(b.R, b.G, b.B) * (1f - red.W) + new Vector3(255f, 0f, 0f) * red.W;
                    if (Vector3.Distance(expected, new Vector3(t.R, t.G, t.B)) > 8f) wrong.Add($"{x},{y}: {t.R},{t.G},{t.B} over {b.R},{b.G},{b.B}");
                }
            Assert.True(wrong.Count == 0, $"{wrong.Count} pixels behind the pane are not what is behind it tinted, e.g. " + string.Join("; ", wrong.Take(6)));
        }
        finally
        {
            Raylib.UnloadImage(behind);
            Raylib.UnloadImage(through);
        }
    }

    /// <summary>
    /// The caller owns the returned image and must unload it.
    /// </summary>
    private Image Draw()
    {
        shell.BeforeStep();
        Raylib.BeginDrawing();
        engine.Step(1f / 60f);
        // raylib collects draw calls in a batch. Without this flush, shapes still waiting would be
        // missing from the picture, which must also be read before EndDrawing swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    /// <summary>Draws one frame and names the first pixel, well below the zenith band, that kept the clear (zenith) colour.</summary>
    private string? DrawAndFindFlatZenith()
    {
        var image = Draw();
        try
        {
            var zenith = RaylibColour(engine.Rendering.Settings.SkyZenithColor);
            for (int y = 0; y < image.Height; y += 6)
                for (int x = 0; x < image.Width; x += 6)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // A near match counts as a miss only where the share is above 0.15; closer to
                    // the zenith the gradient itself has almost this colour.
                    if (Math.Abs(c.R - zenith.R) + Math.Abs(c.G - zenith.G) + Math.Abs(c.B - zenith.B) < 3)
                    {
                        // The gradient only reaches the zenith colour a screen height above the horizon.
                        if (ExpectedShare(y, image.Height) > 0.15f) return $"pixel {x},{y} is {c.R},{c.G},{c.B}";
                    }
                }
            return null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How far the gradient at a screen row has come from the zenith towards the horizon (0 to 1; 1 below the horizon).</summary>
    private float ExpectedShare(int row, int height)
    {
        var forward = camera.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // Rows count downwards, so looking up moves the horizon down the screen. At 720 rows, a 65
        // degree view and 25 degrees up, it lies at about row 623; looking level, at row 360.
        float horizon = height * 0.5f + MathF.Tan(pitch) / tanHalf * height * 0.5f;
        // The gradient starts one screen height above the horizon. In that upward view row 0 has a
        // share of about 0.13 and row 300 about 0.55.
        return Math.Clamp((row - (horizon - height)) / height, 0f, 1f);
    }

    private static Color RaylibColour(Vector4 c)
    {
        var (r, g, b, a) = Colors.ToBytes(c);
        return new Color(r, g, b, a);
    }
}
