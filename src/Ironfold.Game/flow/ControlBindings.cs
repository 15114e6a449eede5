using System.Text;
using System.Text.Json;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;

/// <summary>The forms the player plays in; an action belongs to the forms it does something in.</summary>
[Flags]
public enum PlayForm
{
    Foot = 1,
    Car = 2,
    Flight = 4,
    All = Foot | Car | Flight,
}

/// <summary>One action of the controls table: the named input (and its way) it drives, and in which forms.</summary>
public sealed record ControlAction(string Id, string Label, string Axis, bool Positive, PlayForm Forms);

/// <summary>Which slot of an action a binding sits in: its key, its second key, its pad button.</summary>
public enum BindingSlot
{
    Key,
    Alt,
    Pad,
}

/// <summary>
/// The player's key and pad bindings of every action, kept in <c>controls.json</c> beside the store:
/// rebinding an action to a key another action of the same form uses swaps the two, never loses one;
/// a file that cannot be read, or holds bad entries, costs only those entries (said in one log line).
/// The input system's named axes are made from them, so every reader of "Fire1" follows a rebinding.
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    public const int FormatVersion = 1;

    /// <summary>Keys that stay the game's own: back, fullscreen, screenshot.</summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.F11, Key.F12];

    /// <summary>The actions, in the order of the README's controls table.</summary>
    public static readonly ControlAction[] Actions =
    [
        new("MoveRight", "MOVE RIGHT", "Horizontal", true, PlayForm.All),
        new("MoveLeft", "MOVE LEFT", "Horizontal", false, PlayForm.All),
        new("Forward", "FORWARD", "Vertical", true, PlayForm.All),
        new("Back", "BACK", "Vertical", false, PlayForm.All),
        new("TurnLeft", "TURN LEFT", "TurnForce", true, PlayForm.Flight),
        new("TurnRight", "TURN RIGHT", "TurnForce", false, PlayForm.Flight),
        new("Climb", "CLIMB", "Shift", true, PlayForm.Flight),
        new("Sink", "SINK", "Shift", false, PlayForm.Flight),
        new("MorePower", "MORE POWER", "Energy", true, PlayForm.Flight),
        new("LessPower", "LESS POWER", "Energy", false, PlayForm.Flight),
        new("Hover", "HOVER", "Slow", true, PlayForm.Flight),
        new("FireGun", "FIRE GUN", "Fire1", true, PlayForm.Flight),
        new("FireMissiles", "FIRE MISSILES", "Fire2", true, PlayForm.Flight),
        new("Run", "RUN", "Run", true, PlayForm.Foot),
        new("FireBlaster", "FIRE BLASTER", "RobotFire", true, PlayForm.Foot),
        new("Brake", "BRAKE", "Brake", true, PlayForm.Car),
        new("Transform", "TRANSFORM", "Transform", true, PlayForm.Foot | PlayForm.Car),
        new("TransformCopter", "TO HELICOPTER", "TransformCopter", true, PlayForm.Foot | PlayForm.Flight),
        new("Info", "READ-OUTS", "Info", true, PlayForm.Flight),
        new("Board", "BOARD PLANE", "Board", true, PlayForm.Foot | PlayForm.Flight),
        new("Pause", "PAUSE", "Pause", true, PlayForm.All),
    ];

    private static readonly (Key Key, Key Alt, GamepadButton Pad)[] Defaults = ReadDefaults();

    private readonly (Key Key, Key Alt, GamepadButton Pad)[] bound = [.. Defaults];
    private readonly string? path;
    private readonly EngineLog log;
    private readonly HashSet<(int Action, BindingSlot Slot)> setByFile = [];

    private ControlBindings(string? path, EngineLog log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>Raised after any change, so that help panels and the input system follow.</summary>
    public event Action? Changed;

    /// <summary>The world's bindings; made from the defaults (no file) when none were loaded.</summary>
    public static ControlBindings Of(World world)
    {
        var bindings = world.GetService<ControlBindings>();
        if (bindings is not null) return bindings;
        bindings = new ControlBindings(null, world.Log);
        world.SetService(bindings);
        return bindings;
    }

    /// <summary>Loads <c>controls.json</c> from the store's folder (none for a store without a file), puts the bindings into the input system and keeps them as the world's.</summary>
    public static ControlBindings Install(World world)
    {
        string? folder = world.Store.FilePath is { } store ? Path.GetDirectoryName(store) : null;
        var bindings = new ControlBindings(folder is null ? null : Path.Combine(folder, FileName), world.Log);
        bindings.Load();
        world.SetService(bindings);
        var input = InputSystem.Of(world);
        input.SetBindings(bindings.ToAxisBindings());
        bindings.Changed += () => input.SetBindings(bindings.ToAxisBindings());
        return bindings;
    }

    /// <summary>For tests: bindings read from (and saved to) <paramref name="file"/>.</summary>
    public static ControlBindings FromFile(string file, EngineLog log)
    {
        var bindings = new ControlBindings(file, log);
        bindings.Load();
        return bindings;
    }

    public static int IndexOf(string id) => Array.FindIndex(Actions, a => a.Id == id);

    public Key KeyOf(string id) => bound[IndexOf(id)].Key;

    public Key AltOf(string id) => bound[IndexOf(id)].Alt;

    public GamepadButton PadOf(string id) => bound[IndexOf(id)].Pad;

    /// <summary>What a slot holds, as the CONTROLS screen shows it ("LEFT CTRL", "RT", "-" for none).</summary>
    public string Shown(int action, BindingSlot slot) => slot switch
    {
        BindingSlot.Key => KeyName(bound[action].Key),
        BindingSlot.Alt => KeyName(bound[action].Alt),
        _ => bound[action].Pad != GamepadButton.None ? PadName(bound[action].Pad) : StickOf(Actions[action]) ?? "-",
    };

    /// <summary>The keys of an action for a help panel: "F / LEFT CTRL".</summary>
    public string Describe(string id)
    {
        var (key, alt, _) = bound[IndexOf(id)];
        if (key == Key.None) return alt == Key.None ? "-" : KeyName(alt);
        return alt == Key.None ? KeyName(key) : KeyName(key) + " / " + KeyName(alt);
    }

    /// <summary>A help text with the keys in force: "{FireGun}" is that action's key, "{FireBlaster/}" both its keys; the rest stays as written.</summary>
    public static string Resolve(World world, string template)
    {
        if (!template.Contains('{', StringComparison.Ordinal)) return template;
        var bindings = Of(world);
        var text = new StringBuilder(template.Length + 16);
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at);
            int close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                text.Append(template, at, template.Length - at);
                break;
            }
            text.Append(template, at, open - at);
            string id = template[(open + 1)..close];
            bool both = id.EndsWith('/');
            if (both) id = id[..^1];
            int action = IndexOf(id);
            text.Append(action < 0 ? id : both ? bindings.Describe(id) : KeyName(bindings.bound[action].Key != Key.None ? bindings.bound[action].Key : bindings.bound[action].Alt));
            at = close + 1;
        }
        return text.ToString();
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a key slot of an action. When another action of a shared form (or
    /// the action's other key slot) holds it, that slot takes this slot's old key: returns that action's
    /// index, or -1 when nothing was swapped. Reserved keys are refused (returns -2).
    /// </summary>
    public int Rebind(int action, BindingSlot slot, Key key)
    {
        if (Array.IndexOf(Reserved, key) >= 0) return -2;
        if (slot == BindingSlot.Pad) throw new ArgumentException("a key goes in the key or alt slot", nameof(slot));
        Key old = slot == BindingSlot.Key ? bound[action].Key : bound[action].Alt;
        if (old == key) return -1;
        int swapped = -1;
        if (key != Key.None)
        {
            for (int other = 0; other < Actions.Length && swapped < 0; other++)
            {
                if (!Shares(action, other)) continue;
                if (bound[other].Key == key && (other != action || slot != BindingSlot.Key)) { bound[other].Key = old; swapped = other; }
                else if (bound[other].Alt == key && (other != action || slot != BindingSlot.Alt)) { bound[other].Alt = old; swapped = other; }
            }
        }
        if (slot == BindingSlot.Key) bound[action].Key = key;
        else bound[action].Alt = key;
        Commit();
        return swapped;
    }

    /// <summary>Binds a pad button, swapping as <see cref="Rebind(int, BindingSlot, Key)"/> does.</summary>
    public int Rebind(int action, GamepadButton button)
    {
        GamepadButton old = bound[action].Pad;
        if (old == button) return -1;
        int swapped = -1;
        if (button != GamepadButton.None)
        {
            for (int other = 0; other < Actions.Length && swapped < 0; other++)
            {
                if (other == action || !Shares(action, other) || bound[other].Pad != button) continue;
                bound[other].Pad = old;
                swapped = other;
            }
        }
        bound[action].Pad = button;
        Commit();
        return swapped;
    }

    public void ResetToDefaults()
    {
        Array.Copy(Defaults, bound, bound.Length);
        Commit();
    }

    private static bool Shares(int a, int b) => (Actions[a].Forms & Actions[b].Forms) != 0;

    /// <summary>Counts the changes, so that what shows a binding can tell it is out of date.</summary>
    public int Version { get; private set; }

    private void Commit()
    {
        Version++;
        Save();
        Changed?.Invoke();
    }

    /// <summary>The named axes for the input system: the standard ones with every action's keys and pad buttons in place.</summary>
    public List<AxisBinding> ToAxisBindings()
    {
        var result = new List<AxisBinding>();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in DefaultBindings.Create())
        {
            int plus = Array.FindIndex(Actions, a => a.Axis == b.Name && a.Positive);
            if (b.Source != AxisSource.Buttons || plus < 0)
            {
                result.Add(b);
                continue;
            }
            // One buttons entry per axis holds every slot; the pad-only duplicates of the defaults fold into it.
            if (!written.Add(b.Name)) continue;
            int minus = Array.FindIndex(Actions, a => a.Axis == b.Name && !a.Positive);
            var p = bound[plus];
            var n = minus >= 0 ? bound[minus] : (Key.None, Key.None, GamepadButton.None);
            result.Add(new AxisBinding(b.Name)
            {
                Source = AxisSource.Buttons,
                Positive = p.Key,
                AltPositive = p.Alt,
                PositivePad = p.Pad,
                Negative = n.Item1,
                AltNegative = n.Item2,
                NegativePad = n.Item3,
                PositiveMouse = b.PositiveMouse,
                Dead = b.Dead,
                Sensitivity = b.Sensitivity,
                Gravity = b.Gravity,
                Snap = b.Snap,
                Invert = b.Invert,
            });
        }
        return result;
    }

    private static (Key, Key, GamepadButton)[] ReadDefaults()
    {
        var defaults = new (Key, Key, GamepadButton)[Actions.Length];
        var standard = DefaultBindings.Create();
        for (int i = 0; i < Actions.Length; i++)
        {
            var action = Actions[i];
            Key key = Key.None, alt = Key.None;
            var pad = GamepadButton.None;
            foreach (var b in standard)
            {
                if (b.Name != action.Axis || b.Source != AxisSource.Buttons) continue;
                Key k = action.Positive ? b.Positive : b.Negative, a = action.Positive ? b.AltPositive : b.AltNegative;
                var p = action.Positive ? b.PositivePad : b.NegativePad;
                if (key == Key.None) key = k;
                if (alt == Key.None) alt = a;
                if (pad == GamepadButton.None) pad = p;
            }
            defaults[i] = (key, alt, pad);
        }
        return defaults;
    }

    // ---- the file ----

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        var bad = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"controls: {path} holds no \"actions\" object; using the standard controls");
                return;
            }
            foreach (var entry in actions.EnumerateObject()) ReadEntry(entry, bad);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"controls: {path} could not be read ({e.Message}); using the standard controls");
            return;
        }
        RemoveClashes(bad);
        if (bad.Count > 0) log.Warning($"controls: {path}: {bad.Count} bad entr{(bad.Count == 1 ? "y" : "ies")} left at the standard binding ({string.Join("; ", bad)}); the rest kept");
    }

    private void ReadEntry(JsonProperty entry, List<string> bad)
    {
        int action = IndexOf(entry.Name);
        if (action < 0 || entry.Value.ValueKind != JsonValueKind.Object)
        {
            bad.Add($"\"{Cut(entry.Name)}\" is no action");
            return;
        }
        foreach (var field in entry.Value.EnumerateObject())
        {
            string? text = field.Value.ValueKind == JsonValueKind.String ? field.Value.GetString() : null;
            switch (field.Name)
            {
                case "key" when ParseKey(text) is { } key:
                    bound[action].Key = key;
                    setByFile.Add((action, BindingSlot.Key));
                    break;
                case "alt" when ParseKey(text) is { } alt:
                    bound[action].Alt = alt;
                    setByFile.Add((action, BindingSlot.Alt));
                    break;
                case "pad" when ParsePad(text) is { } pad:
                    bound[action].Pad = pad;
                    setByFile.Add((action, BindingSlot.Pad));
                    break;
                default:
                    bad.Add($"{entry.Name}.{Cut(field.Name)} {Cut(field.Value.GetRawText())}");
                    break;
            }
        }
    }

    /// <summary>
    /// Two actions of one form on one key or button (a hand-edited file): the one the file set keeps it,
    /// the other (of two set, the later) goes back to its standard binding when that is free, else to none.
    /// </summary>
    private void RemoveClashes(List<string> bad)
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            for (int b = 0; b < Actions.Length; b++)
            {
                if (a == b || !Shares(a, b)) continue;
                foreach (var slot in new[] { BindingSlot.Key, BindingSlot.Alt, BindingSlot.Pad })
                {
                    if (!Clash(a, b, slot)) continue;
                    bool aSet = setByFile.Contains((a, slot)) || setByFile.Contains((a, Other(slot))), bSet = setByFile.Contains((b, slot));
                    // b gives way when a was set and b not, or both alike and b comes later.
                    if (!((aSet && !bSet) || (aSet == bSet && b > a))) continue;
                    GiveWay(b, slot);
                    if (bSet) bad.Add($"{Actions[b].Id}.{SlotName(slot)} clashes with {Actions[a].Id}");
                }
            }
        }
    }

    private static BindingSlot Other(BindingSlot slot) => slot == BindingSlot.Key ? BindingSlot.Alt : slot == BindingSlot.Alt ? BindingSlot.Key : BindingSlot.Pad;

    private static string SlotName(BindingSlot slot) => slot switch { BindingSlot.Key => "key", BindingSlot.Alt => "alt", _ => "pad" };

    private bool Clash(int a, int b, BindingSlot slot)
    {
        if (slot == BindingSlot.Pad) return bound[b].Pad != GamepadButton.None && bound[a].Pad == bound[b].Pad;
        Key mine = slot == BindingSlot.Key ? bound[b].Key : bound[b].Alt;
        return mine != Key.None && (bound[a].Key == mine || bound[a].Alt == mine);
    }

    private void GiveWay(int b, BindingSlot slot)
    {
        switch (slot)
        {
            case BindingSlot.Key:
                bound[b].Key = Key.None;
                bound[b].Key = Taken(Defaults[b].Key, b) ? Key.None : Defaults[b].Key;
                break;
            case BindingSlot.Alt:
                bound[b].Alt = Key.None;
                bound[b].Alt = Taken(Defaults[b].Alt, b) ? Key.None : Defaults[b].Alt;
                break;
            default:
                bound[b].Pad = GamepadButton.None;
                bound[b].Pad = TakenPad(Defaults[b].Pad, b) ? GamepadButton.None : Defaults[b].Pad;
                break;
        }
    }

    private bool Taken(Key key, int except)
    {
        if (key == Key.None) return false;
        for (int o = 0; o < Actions.Length; o++)
            if (o != except && Shares(o, except) && (bound[o].Key == key || bound[o].Alt == key)) return true;
        return bound[except].Key == key || bound[except].Alt == key;
    }

    private bool TakenPad(GamepadButton pad, int except)
    {
        if (pad == GamepadButton.None) return false;
        for (int o = 0; o < Actions.Length; o++)
            if (o != except && Shares(o, except) && bound[o].Pad == pad) return true;
        return false;
    }

    private static string Cut(string text) => text.Length <= 30 ? text : text[..30] + "...";

    private static Key? ParseKey(string? text)
    {
        if (text is null) return null;
        if (text == "none") return Key.None;
        if (Enum.TryParse(text, ignoreCase: false, out Key key) && Enum.IsDefined(key) && !char.IsDigit(text[0]) && Array.IndexOf(Reserved, key) < 0) return key;
        return null;
    }

    private static GamepadButton? ParsePad(string? text)
    {
        if (text is null) return null;
        if (text == "none") return GamepadButton.None;
        if (Enum.TryParse(text, ignoreCase: false, out GamepadButton pad) && Enum.IsDefined(pad) && !char.IsDigit(text[0])) return pad;
        return null;
    }

    /// <summary>Writes the whole file (a temporary file renamed over it, as the store does); a failure is logged and the bindings stay in force.</summary>
    private void Save()
    {
        if (path is null) return;
        try
        {
            var text = new StringBuilder();
            using (var stream = new MemoryStream())
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("version", FormatVersion);
                    json.WriteStartObject("actions");
                    for (int i = 0; i < Actions.Length; i++)
                    {
                        json.WriteStartObject(Actions[i].Id);
                        json.WriteString("key", Name(bound[i].Key));
                        json.WriteString("alt", Name(bound[i].Alt));
                        json.WriteString("pad", bound[i].Pad == GamepadButton.None ? "none" : bound[i].Pad.ToString());
                        json.WriteEndObject();
                    }
                    json.WriteEndObject();
                    json.WriteEndObject();
                }
                text.Append(Encoding.UTF8.GetString(stream.ToArray()));
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"controls: could not save {path}: {e.Message}");
        }

        static string Name(Key key) => key == Key.None ? "none" : key.ToString();
    }

    // ---- names on screen ----

    /// <summary>A key as the screen shows it: "LEFT CTRL", "PAGE UP", "W", "-" for none.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.Zero or Key.One or Key.Two or Key.Three or Key.Four or Key.Five or Key.Six or Key.Seven or Key.Eight or Key.Nine => ((int)key - (int)Key.Zero).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Words(key.ToString()),
    };

    public static string PadName(GamepadButton pad) => pad switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => Words(pad.ToString()),
    };

    private static string? StickOf(ControlAction action)
    {
        foreach (var b in DefaultBindings.Create())
            if (b.Name == action.Axis && b.Source == AxisSource.GamepadAxis) return b.PadAxis is GamepadAxis.LeftX or GamepadAxis.LeftY ? "L STICK" : "R STICK";
        return null;
    }

    private static string Words(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append(' ');
            text.Append(char.ToUpperInvariant(name[i]));
        }
        return text.ToString();
    }
}
