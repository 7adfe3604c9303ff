using System.Globalization;
using Vornak.Engine.Persistence;

namespace Vornak.Engine.Input;

public enum MouseAxis { None, X, Y, Wheel }

/// <summary>
/// What feeds one named input: keys that push an axis up or down (or hold a button), and optionally a
/// mouse axis scaled by the mouse sensitivity. Text form, as kept in the preferences:
/// "+D +RightArrow -A -LeftArrow" for an axis, "Mouse0 LeftControl" for a button, "mouse:X" for mouse movement.
/// </summary>
public sealed class InputBinding
{
    public InputBinding(IEnumerable<KeyCode>? positive = null, IEnumerable<KeyCode>? negative = null, MouseAxis mouse = MouseAxis.None)
    {
        Positive = (positive ?? Array.Empty<KeyCode>()).ToArray();
        Negative = (negative ?? Array.Empty<KeyCode>()).ToArray();
        Mouse = mouse;
    }

    public IReadOnlyList<KeyCode> Positive { get; }
    public IReadOnlyList<KeyCode> Negative { get; }
    public MouseAxis Mouse { get; }

    public static InputBinding Keys(params KeyCode[] keys) => new(keys);
    public static InputBinding Axis(KeyCode[] positive, KeyCode[] negative) => new(positive, negative);
    public static InputBinding MouseMovement(MouseAxis axis) => new(mouse: axis);

    public override string ToString()
    {
        var parts = new List<string>();
        bool axis = Negative.Count > 0;
        parts.AddRange(Positive.Select(k => (axis ? "+" : "") + k));
        parts.AddRange(Negative.Select(k => "-" + k));
        if (Mouse != MouseAxis.None) parts.Add("mouse:" + Mouse);
        return string.Join(' ', parts);
    }

    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = new InputBinding();
        if (text == null) return false;
        var positive = new List<KeyCode>();
        var negative = new List<KeyCode>();
        var mouse = MouseAxis.None;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith("mouse:", StringComparison.OrdinalIgnoreCase))
            {
                if (!Enum.TryParse(token.AsSpan(6), true, out mouse) || mouse == MouseAxis.None) return false;
                continue;
            }
            bool minus = token[0] == '-';
            var name = token[0] is '+' or '-' ? token[1..] : token;
            if (!Enum.TryParse(name, true, out KeyCode key) || key == KeyCode.None || int.TryParse(name, out _)) return false;
            (minus ? negative : positive).Add(key);
        }
        if (positive.Count == 0 && negative.Count == 0 && mouse == MouseAxis.None) return false;
        binding = new InputBinding(positive, negative, mouse);
        return true;
    }
}

/// <summary>The named axes and buttons and how the keyboard and mouse feed them, with the desktop defaults.</summary>
public sealed class InputBindings
{
    public const string PreferencePrefix = "input.";
    public const string SensitivityKey = "input.MouseSensitivity";
    public const string InvertLookKey = "input.InvertLook";
    public const string AimToggleKey = "input.AimToggle";
    // The first-person controller turns 15 degrees per axis unit, so a pixel (or a raw mouse count) is 0.15 degrees:
    // a small flick turns a few degrees and a sweep across a desk turns the player round.
    public const float DefaultMouseSensitivity = 0.01f;

    private readonly Dictionary<string, InputBinding> bindings = new(StringComparer.Ordinal);

    public InputBindings()
    {
        foreach (var (name, binding) in Defaults()) bindings[name] = binding;
    }

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = DefaultMouseSensitivity;

    /// <summary>Moving the mouse forward looks down rather than up.</summary>
    public bool InvertLook { get; set; }

    /// <summary>A press of the aim button turns aiming on and the next one off; otherwise aiming lasts while it is held.</summary>
    public bool AimToggle { get; set; }

    public IEnumerable<string> Names => bindings.Keys;

    public InputBinding? Get(string name) => bindings.GetValueOrDefault(name);

    public void Set(string name, InputBinding binding) => bindings[name] = binding;

    public static IEnumerable<(string Name, InputBinding Binding)> Defaults()
    {
        yield return ("Horizontal", InputBinding.Axis(new[] { KeyCode.D, KeyCode.RightArrow }, new[] { KeyCode.A, KeyCode.LeftArrow }));
        yield return ("Vertical", InputBinding.Axis(new[] { KeyCode.W, KeyCode.UpArrow }, new[] { KeyCode.S, KeyCode.DownArrow }));
        yield return ("Mouse X", InputBinding.MouseMovement(MouseAxis.X));
        yield return ("Mouse Y", InputBinding.MouseMovement(MouseAxis.Y));
        yield return ("Mouse ScrollWheel", InputBinding.MouseMovement(MouseAxis.Wheel));
        yield return ("LookX", InputBinding.MouseMovement(MouseAxis.X));
        yield return ("LookY", InputBinding.MouseMovement(MouseAxis.Y));
        yield return ("Jump", InputBinding.Keys(KeyCode.Space));
        yield return ("Sprint", InputBinding.Keys(KeyCode.LeftShift));
        yield return ("Fire1", InputBinding.Keys(KeyCode.Mouse0, KeyCode.LeftControl));
        yield return ("Fire2", InputBinding.Keys(KeyCode.Mouse1, KeyCode.LeftAlt));
        yield return ("Fire3", InputBinding.Keys(KeyCode.Mouse2));
        yield return ("Fire", InputBinding.Keys(KeyCode.Mouse0));
        yield return ("Use", InputBinding.Keys(KeyCode.F));
        yield return ("Reload", InputBinding.Keys(KeyCode.R));
        yield return ("Inventory", InputBinding.Keys(KeyCode.I));
        yield return ("Pause", InputBinding.Keys(KeyCode.P));
        yield return ("Submit", InputBinding.Keys(KeyCode.Return, KeyCode.KeypadEnter));
        yield return ("Cancel", InputBinding.Keys(KeyCode.Escape));
    }

    /// <summary>Reads stored bindings over the defaults; a stored text that does not parse is logged and left out.</summary>
    public void Load(Preferences preferences, EngineLog log)
    {
        foreach (var name in bindings.Keys.ToArray())
        {
            string key = PreferencePrefix + name;
            if (!preferences.HasKey(key)) continue;
            var text = preferences.GetString(key);
            if (InputBinding.TryParse(text, out var binding)) bindings[name] = binding;
            else log.Write($"Input binding \"{name}\" has an unreadable stored value \"{text}\"; using the default.");
        }
        if (preferences.HasKey(SensitivityKey))
        {
            float s = preferences.GetFloat(SensitivityKey, DefaultMouseSensitivity);
            if (float.IsFinite(s) && s > 0f) MouseSensitivity = s;
            else log.Write($"Mouse sensitivity {s.ToString(CultureInfo.InvariantCulture)} is not usable; using {DefaultMouseSensitivity.ToString(CultureInfo.InvariantCulture)}.");
        }
        if (preferences.HasKey(InvertLookKey)) InvertLook = preferences.GetInt(InvertLookKey) == 1;
        if (preferences.HasKey(AimToggleKey)) AimToggle = preferences.GetInt(AimToggleKey) == 1;
    }

    public void Save(Preferences preferences)
    {
        foreach (var (name, binding) in bindings) preferences.SetString(PreferencePrefix + name, binding.ToString());
        preferences.SetFloat(SensitivityKey, MouseSensitivity);
        preferences.SetInt(InvertLookKey, InvertLook ? 1 : 0);
        preferences.SetInt(AimToggleKey, AimToggle ? 1 : 0);
    }
}
