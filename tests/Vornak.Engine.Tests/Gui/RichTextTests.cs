/*
 * Pins down how chat-style markup turns into coloured spans. Strip shows which characters survive,
 * and Parse shows which colour each run of text gets, starting from a base colour given by the
 * caller. Escape is tested through Parse, since its output matters only once it is read back. The
 * tests share no state, so each case stands alone.
 */
using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Tests.Gui;

public sealed class RichTextTests
{
    [Theory]
    [InlineData("<color=gray>127.0.0.1 is Joined!</color>", "127.0.0.1 is Joined!")]
    [InlineData("<color=yellow>Farmer : </color>hello", "Farmer : hello")]
    [InlineData(" <color=lime>x 3", " x 3")]
    [InlineData("<color=red>Need </color><color=lime>Ready</color>", "Need Ready")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("</color>stray", "</color>stray")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<b>bold</b> <i>it</i>", "bold it")]
    public void Markup_is_removed_and_anything_else_kept(string text, string plain)
        => Assert.Equal(plain, RichText.Strip(text));

    [Theory]
    [InlineData("<color=red>Admin</color>")]
    [InlineData("</color><color=lime>x")]
    [InlineData("<b>bold</b> <<color=red>>")]
    [InlineData("ends with <")]
    public void Escaped_text_shows_its_markup_as_typed_inside_other_markup(string typed)
    {
        // The typed text sits inside a real yellow tag, so an unescaped "</color>" in it would end
        // the yellow early and vanish from the output.
        var spans = RichText.Parse("<color=yellow>" + RichText.Escape(typed) + "</color>!", Colors.White);
        Assert.Equal(typed + "!", string.Concat(spans.Select(s => s.Text)));
        // The last span is the "!" after the closing tag, which returns to white, so it is left
        // out of the yellow check.
        Assert.All(spans.SkipLast(1), s => Assert.Equal(Colors.Yellow, s.Color));
    }

    [Theory]
    [InlineData("gray", 0.5f, 0.5f, 0.5f)]
    [InlineData("yellow", 1f, 0.92f, 0.016f)]
    [InlineData("lime", 0f, 1f, 0f)]
    [InlineData("silver", 0.75f, 0.75f, 0.75f)]
    [InlineData("red", 1f, 0f, 0f)]
    [InlineData("white", 1f, 1f, 1f)]
    [InlineData("#3366FF", 0.2f, 0.4f, 1f)]
    public void Colour_names_and_hex_values_are_known(string name, float r, float g, float b)
    {
        var spans = RichText.Parse($"<color={name}>x</color>", Colors.White);
        var c = Assert.Single(spans).Color;
        // Two decimals are enough for the hex case: 0x33 is 51, and 51 / 255 = 0.2.
        Assert.Equal(r, c.X, 2);
        Assert.Equal(g, c.Y, 2);
        Assert.Equal(b, c.Z, 2);
    }

    [Fact]
    public void Colours_nest_and_return_to_the_outer_colour()
    {
        var spans = RichText.Parse("a<color=red>b<color=lime>c</color>d</color>e", Colors.White);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, spans.Select(s => s.Text));
        // Red appears twice because closing lime goes back to the enclosing red, not to the white
        // base; that needs a stack of colours rather than one saved value.
        Assert.Equal(new[] { Colors.White, Colors.Red, Colors.Lime, Colors.Red, Colors.White }, spans.Select(s => s.Color));
    }

    [Fact]
    public void Markup_colours_keep_the_base_opacity()
    {
        var span = Assert.Single(RichText.Parse("<color=red>x</color>", new Vector4(1, 1, 1, 0.5f)));
        // Only the red, green and blue come from the tag; the alpha of 0.5 comes from the base, so
        // fading a label fades its coloured parts too.
        Assert.Equal(0.5f, span.Color.W);
    }
}
