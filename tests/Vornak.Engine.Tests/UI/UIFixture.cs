using System.Numerics;
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

/// <summary>A quiet engine on a 1280 x 720 screen with one canvas and a driver that clicks and drags on it.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        Engine = TestEngine.Create();
        Canvas = UIBuilder.CreateCanvas(Engine, "Canvas");
        Driver = new UIDriver(Engine);
        Driver.Step();
    }

    public Engine Engine { get; }
    public Canvas Canvas { get; }
    public UIDriver Driver { get; }
    public GameObject Root => Canvas.GameObject;
    public UISystem System => UISystem.For(Engine);

    /// <summary>A plain coloured element pinned by its centre at a screen point (canvas units are pixels here).</summary>
    public Image Box(string name, Vector2 center, Vector2 size, GameObject? parent = null)
    {
        var image = UIBuilder.CreateImage(parent ?? Root, name, new Vector4(1, 1, 1, 1));
        image.RectTransform.Place(Vector2.Zero, new Vector2(0.5f), center, size);
        return image;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts the messages a persistent call sends it.</summary>
public sealed class CallTarget : Component
{
    public int Clicks;
    public readonly List<object?> Arguments = new();

    public void OnPlay() => Clicks++;
    public void TakeField(InputField field) => Arguments.Add(field.Text);
    public void TakeSlider(Slider slider) => Arguments.Add(slider.Value);
    public void TakeNumber(float value) => Arguments.Add(value);
    public void Select(int index) => Arguments.Add(index);
}
