/*
 * Measures how much of the screen the first-person arms and a gun take up. The test starts a
 * sandbox game, equips the gun, projects each triangle drawn in front onto the screen and marks
 * the cells of a coarse grid it covers, with Fill and Inside doing the marking. The marked share
 * must lie between 3 and 25 percent, and the number of drawn items must match the active parts of
 * the view.
 */
using System.Numerics;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Content;

/// <summary>The arms and what they hold as the player sees them.</summary>
public sealed class FirstPersonViewTests
{
    /// <summary>
    /// The same 16:9 shape as the 1280 × 720 screen, so a cell is 10 × 10 pixels. Of the 9216
    /// cells, 2304 make a quarter.
    /// </summary>
    private const int Columns = 128, Rows = 72;

    [Theory]
    [InlineData(ItemTemplates.Rifle)]
    [InlineData(ItemTemplates.Shotgun)]
    [InlineData(ItemTemplates.Pistol)]
    public void Arms_and_gun_fill_at_most_a_quarter_of_the_view(string gun)
    {
        using var engine = GameTestEngine.Create();
        engine.Screen.SetSize(1280, 720);
        var drawn = new RecordingRenderBackend();
        engine.Rendering.Backend = drawn;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = SandboxLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        // Spawning takes some frames, so step until the character is there, for at most 600.
        for (int i = 0; i < 600 && GamePeers.LocalCharacter(engine) == null; i++) engine.StepFrames(1);
        var inventory = GamePeers.LocalCharacter(engine)!.inventory!;
        inventory.AddItemByIdemData(ItemTemplates.Entry(engine, gun), 1, -1, -1);
        // Relies on the item just added being the last in the list.
        inventory.EquipItemByCollector(inventory.Items.Last());
        engine.StepFrames(30);

        var camera = engine.Rendering.MainCamera!;
        var covered = new bool[Columns, Rows];
        int items = 0;
        foreach (var item in drawn.LastItems.Where(i => i.InFront))
        {
            items++;
            var vertices = item.Mesh.Vertices;
            var indices = item.Mesh.Indices;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                var a = camera.WorldToScreenPoint(Vector3.Transform(vertices[indices[t]], item.Transform));
                var b = camera.WorldToScreenPoint(Vector3.Transform(vertices[indices[t + 1]], item.Transform));
                var c = camera.WorldToScreenPoint(Vector3.Transform(vertices[indices[t + 2]], item.Transform));
                // Checked before filling, because a corner behind the near plane has no usable
                // screen position and would spoil the measured area.
                Assert.True(a.Z > camera.NearClipPlane && b.Z > camera.NearClipPlane && c.Z > camera.NearClipPlane, "a part of the view reaches behind the near plane");
                Fill(covered, a, b, c, engine.Screen.Width, engine.Screen.Height);
            }
        }
        // Every part is drawn whole: none reaches back past the eye (and is left out of the view).
        var view = camera.GetComponent<FPSCamera>()!.FPSItemView!;
        int parts = view.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsActiveAndEnabled);
        Assert.True(items == parts && parts > 6, $"{items} of the {parts} first-person parts drawn");
        float share = covered.Cast<bool>().Count(x => x) / (float)(Columns * Rows);
        Assert.True(share <= 0.25f, $"the arms and the {gun} fill {share:P0} of the view");
        Assert.True(share >= 0.03f, $"the arms and the {gun} are hardly seen ({share:P1})");
    }

    /// <summary>
    /// Samples each cell at its centre, so cell 0 is tested at pixel 5. Cells already marked are
    /// skipped, so overlapping triangles count once.
    /// </summary>
    private static void Fill(bool[,] covered, Vector3 a, Vector3 b, Vector3 c, float width, float height)
    {
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
            {
                if (covered[x, y]) continue;
                var p = new Vector2((x + 0.5f) * width / Columns, (y + 0.5f) * height / Rows);
                if (Inside(p, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(c.X, c.Y))) covered[x, y] = true;
            }
    }

    /// <summary>
    /// Takes the point's side of each edge and rejects it when the signs are mixed, so either
    /// winding works and points on an edge count as inside. For the triangle (0,0), (10,0), (0,10),
    /// the point (2,2) gives 20, 60 and 20 and is inside, while (8,8) gives 80 and -60 and is
    /// outside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
