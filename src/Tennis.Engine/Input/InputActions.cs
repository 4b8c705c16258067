/*
 * Turns device state into named actions that game code can poll or subscribe to.
 * InputActionAsset.FromJson builds maps, actions and bindings from a description; enabling a map
 * resets its actions and registers the asset with an InputSystem. Each asset update hands the
 * device list to the actions of the enabled maps. An action picks its strongest binding, compares
 * that value with the one it stored last time, and sends started, performed or canceled only when
 * something changed. Reports reach the action's own listeners first, then the asset's
 * ActionTriggered. Disabling a map cancels whatever is still held.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tennis.Engine;

/// <summary>
/// Only a Value action that expects a vector reports each change of its value; the others go
/// through UpdateButton and report presses and releases.
/// </summary>
public enum InputActionType { Value, Button, PassThrough }

/// <summary>Phase of an action: waiting for input, started, performed or canceled; disabled while its map is off.</summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>A binding path split into device layout and control: "&lt;Keyboard&gt;/j" -> ("Keyboard", "j").</summary>
public readonly record struct InputBindingPath(string? Layout, string? Control)
{
    /// <summary>
    /// A malformed path yields a null layout and control instead of an exception, and ReadControl
    /// treats that as a control at rest.
    /// </summary>
    public static InputBindingPath Parse(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '<') return new InputBindingPath(null, null);
        int close = path.IndexOf('>');
        // In "<Keyboard>/j" the '>' is at 9, so path[10] must be '/' and the control starts at 11.
        // The length test comes first because path[close + 1] would be out of range for a path
        // that ends in '>'.
        if (close < 0 || close + 2 > path.Length || path[close + 1] != '/') return new InputBindingPath(null, null);
        var control = path[(close + 2)..];
        return new InputBindingPath(path[1..close], control)
        {
            Key = KeyboardDevice.KeyOf(control),
            IsAnyKey = control.Equals("anyKey", StringComparison.OrdinalIgnoreCase),
        };
    }

    /// <summary>The keyboard key the control names (<see cref="Tennis.Engine.Key.None"/> for none), looked up once.</summary>
    internal Key Key { get; init; }

    /// <summary>The control is the keyboard's "anyKey".</summary>
    internal bool IsAnyKey { get; init; }
}

/// <summary>One binding of an action, as the description lists it.</summary>
public sealed record InputBinding
{
    /// <summary>
    /// For a part of a composite this is the direction ("up", "down", "left" or "right") that
    /// ReadComposite switches on.
    /// </summary>
    public string Name { get; init; } = "";
    public string Id { get; init; } = "";
    public string Path
    {
        // Setting the path also refreshes ParsedPath, so the two cannot drift apart, even in a
        // `with` copy that changes the path.
        get => _path;
        init
        {
            _path = value;
            ParsedPath = InputBindingPath.Parse(value);
        }
    }

    private readonly string _path = "";

    /// <summary><see cref="Path"/> taken apart once, for the reads of every frame.</summary>
    internal InputBindingPath ParsedPath { get; private init; } = InputBindingPath.Parse("");

    public string Interactions { get; init; } = "";
    public string Processors { get; init; } = "";
    /// <summary>
    /// Group names separated by ';', compared with the asset's bindingMask in PassesMask.
    /// </summary>
    public string Groups { get; init; } = "";
    /// <summary>
    /// Name or id of an action in the same map; FromJson refuses the description when it finds no
    /// such action.
    /// </summary>
    public string Action { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }
}

/// <summary>One report of an action to its started, performed and canceled listeners.</summary>
public readonly struct InputActionContext
{
    /// <summary>
    /// The value at the moment of the report. A listener that keeps the context goes on reading
    /// this one, while InputAction.ReadValue follows the latest update.
    /// </summary>
    private readonly Vector2 _value;

    internal InputActionContext(InputAction action, InputActionPhase phase, Vector2 value, InputDevice? device, string? control,
        string? interaction, double time, double startTime)
    {
        Action = action;
        Phase = phase;
        _value = value;
        Device = device;
        Control = control;
        Interaction = interaction;
        Time = time;
        StartTime = startTime;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    public InputDevice? Device { get; }

    /// <summary>The control that drove the report, as "/Device/control".</summary>
    public string? Control { get; }

    /// <summary>The interaction that reported ("Press"), or null.</summary>
    public string? Interaction { get; }

    /// <summary>Unscaled seconds of the report and of the start of the interaction.</summary>
    public double Time { get; }
    public double StartTime { get; }

    public bool started => Phase == InputActionPhase.Started;
    public bool performed => Phase == InputActionPhase.Performed;
    public bool canceled => Phase == InputActionPhase.Canceled;

    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(_value);

    /// <summary>
    /// Boxes a Vector2 when the action expects a vector and a float otherwise, so the caller must
    /// unbox to that exact type or the cast throws.
    /// </summary>
    public object ReadValueAsObject() => Action.ExpectsVector ? _value : _value.X;

    public bool ReadValueAsButton() => _value.X >= InputAction.PressPoint;
}

/// <summary>
/// One action of a map: its bindings are read every input update and turned into started, performed and
/// canceled reports by its interaction (none, "Press" or "Press(behavior=1)").
/// </summary>
public sealed class InputAction
{
    /// <summary>
    /// Shared threshold for buttons, for the parts of a composite and for reading a value as bool;
    /// changing it moves all three.
    /// </summary>
    public const float PressPoint = 0.5f;

    /// <summary>
    /// Kept in description order, which matters twice: a composite's parts must directly follow it,
    /// and of two equally strong bindings the earlier one wins.
    /// </summary>
    private readonly List<InputBinding> _bindings = new();
    private Vector2 _value;
    private bool _pressed;
    /// <summary>
    /// Set while a control held since the map was enabled has not yet come back to zero; Update
    /// sends nothing until then.
    /// </summary>
    private bool _ignoreUntilReleased;
    private double _startTime;
    /// <summary>
    /// Device and control of the last non-zero read. They outlive the release, so that a canceled
    /// report can still name what was let go.
    /// </summary>
    private InputDevice? _device;
    private string? _control;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType,
        string interactions, string processors, bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Interactions = interactions;
        Processors = processors;
        InitialStateCheck = initialStateCheck;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    public string ExpectedControlType { get; }
    public string Interactions { get; }
    public string Processors { get; }
    public bool InitialStateCheck { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public bool Enabled => Map.Enabled;

    /// <summary>The device whose control drove the last report.</summary>
    public InputDevice? ActiveDevice => _device;

    public event Action<InputActionContext>? started;
    public event Action<InputActionContext>? performed;
    public event Action<InputActionContext>? canceled;

    /// <summary>
    /// A Value action with a composite among its bindings counts as a vector whatever its expected
    /// control type says, because a composite produces two axes.
    /// </summary>
    internal bool ExpectsVector => ExpectedControlType is "Vector2" or "Stick" or "Dpad"
        || (Type == InputActionType.Value && _bindings.Any(b => b.IsComposite));

    public T ReadValue<T>() where T : struct => Convert<T>(_value);

    public bool IsPressed() => _pressed;

    /// <summary>
    /// The cast goes through object because C# has no direct conversion from a concrete type to T.
    /// A value of (0.7, 0.2) reads as 0.7 for float and true for bool; a type other than the three
    /// listed throws.
    /// </summary>
    internal static T Convert<T>(Vector2 v) where T : struct
    {
        if (typeof(T) == typeof(Vector2)) return (T)(object)v;
        if (typeof(T) == typeof(float)) return (T)(object)v.X;
        if (typeof(T) == typeof(bool)) return (T)(object)(v.X >= PressPoint);
        throw new InvalidOperationException($"an action value cannot be read as {typeof(T).Name}");
    }

    internal void AddBinding(InputBinding b) => _bindings.Add(b);

    /// <summary>
    /// Starts from zero so that the first non-zero value read afterwards counts as a change and
    /// gives a started report.
    /// </summary>
    internal void OnEnabled()
    {
        Phase = InputActionPhase.Waiting;
        _value = Vector2.Zero;
        _pressed = false;
        // Without the initial state check a control already held when the map is enabled is not
        // reported until it has been let go; with it, the next update reports it.
        _ignoreUntilReleased = false;
        // With no device list available there is nothing to compare against, so the flag stays
        // false.
        if (!InitialStateCheck && Map.Asset.DevicesNow() is { } devices)
            _ignoreUntilReleased = Read(devices).Value != Vector2.Zero;
    }

    internal void OnDisabled()
    {
        // Cancels only an action that had begun. A trigger resting at 0.3 has a non-zero value,
        // but its phase is still Waiting, so nothing is sent. The time falls back to 0 when the
        // asset has no system.
        if (Phase is InputActionPhase.Started or InputActionPhase.Performed && (_pressed || _value != Vector2.Zero))
            Report(InputActionPhase.Canceled, Vector2.Zero, Map.Asset.System?.Now ?? 0);
        // Must follow the report, since Report writes Phase itself and would leave it at Canceled.
        Phase = InputActionPhase.Disabled;
        _value = Vector2.Zero;
        _pressed = false;
    }

    // ---- evaluation -------------------------------------------------------------------------------

    internal void Update(IReadOnlyList<InputDevice> devices, double now)
    {
        var (value, device, control, interaction) = Read(devices);
        if (_ignoreUntilReleased)
        {
            // The update that first sees zero clears the flag and carries on, but reports nothing
            // because the stored value is zero too. The next press is then an ordinary one.
            if (value == Vector2.Zero) _ignoreUntilReleased = false;
            else return;
        }
        // Read returns null for both at rest, so the previous ones are kept for the report of the
        // release.
        _device = device ?? _device;
        _control = control ?? _control;
        if (Type == InputActionType.Value && ExpectsVector) UpdateValue(value, now);
        else UpdateButton(value, interaction, now);
    }

    /// <summary>
    /// Reports by comparing with the previous value. Going from (0,0) to (0,1) sends started and
    /// performed, then (1,0) sends performed, then (0,0) sends canceled; a value held unchanged
    /// sends nothing.
    /// </summary>
    private void UpdateValue(Vector2 value, double now)
    {
        var previous = _value;
        _value = value;
        _pressed = value != Vector2.Zero;
        if (value == previous) return;
        if (previous == Vector2.Zero)
        {
            // Set before the reports, because Report copies it into each context as the start
            // time.
            _startTime = now;
            Report(InputActionPhase.Started, value, now);
            Report(InputActionPhase.Performed, value, now);
        }
        else if (value == Vector2.Zero)
        {
            Report(InputActionPhase.Canceled, value, now);
            // Listeners see the phase Canceled during the report; only afterwards does the action
            // wait for input again.
            Phase = InputActionPhase.Waiting;
        }
        else Report(InputActionPhase.Performed, value, now);
    }

    /// <summary>
    /// Reports only crossings of the press point. A trigger read as 0.3, 0.6, 0.8, 0.2 sends
    /// reports at 0.6 (press) and 0.2 (release), though the value is stored each time for
    /// ReadValue.
    /// </summary>
    private void UpdateButton(Vector2 value, string? interaction, double now)
    {
        // The length lets directions count whose X is small or negative: (0, -0.8) has length 0.8
        // and is pressed.
        bool pressed = value.X >= PressPoint || value.Length() >= PressPoint;
        bool was = _pressed;
        _value = value;
        _pressed = pressed;
        if (pressed == was) return;
        var behavior = PressBehaviorOf(interaction ?? Interactions);
        if (pressed)
        {
            _startTime = now;
            Report(InputActionPhase.Started, value, now);
            // With ReleaseOnly the action stays in Started while it is held, and performed comes
            // at release, just before canceled. PressAndRelease sends performed at both ends.
            if (behavior != PressBehavior.ReleaseOnly) Report(InputActionPhase.Performed, value, now);
        }
        else
        {
            if (behavior is PressBehavior.ReleaseOnly or PressBehavior.PressAndRelease) Report(InputActionPhase.Performed, value, now);
            Report(InputActionPhase.Canceled, value, now);
            Phase = InputActionPhase.Waiting;
        }
    }

    /// <summary>
    /// The numbers are the ones written after "behavior=" in an interaction text and are cast
    /// straight to this enum, so they must not be renumbered.
    /// </summary>
    private enum PressBehavior { PressOnly = 0, ReleaseOnly = 1, PressAndRelease = 2 }

    /// <summary>
    /// Reads the digits that follow "behavior=". In "Press(behavior=1)" the word is found at 6, the
    /// digits run from 15 to 16, and 1 gives ReleaseOnly. A missing, empty or out-of-range number,
    /// such as 7, gives PressOnly.
    /// </summary>
    private static PressBehavior PressBehaviorOf(string interactions)
    {
        if (string.IsNullOrEmpty(interactions)) return PressBehavior.PressOnly;
        int at = interactions.IndexOf("behavior=", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return PressBehavior.PressOnly;
        int start = at + "behavior=".Length, end = start;
        while (end < interactions.Length && char.IsDigit(interactions[end])) end++;
        return int.TryParse(interactions.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out int b) && b is >= 0 and <= 2
            ? (PressBehavior)b
            : PressBehavior.PressOnly;
    }

    /// <summary>
    /// Sets the phase before calling anyone, so a listener that looks at the action sees the phase
    /// being reported.
    /// </summary>
    private void Report(InputActionPhase phase, Vector2 value, double now)
    {
        Phase = phase;
        // Keeps the text before the first parenthesis of the action's own interactions:
        // "Press(behavior=1)" is reported as "Press".
        var interaction = string.IsNullOrEmpty(Interactions) ? null : Interactions.Split('(')[0];
        var ctx = new InputActionContext(this, phase, value, _device, _control, interaction, now, _startTime);
        var handler = phase switch
        {
            InputActionPhase.Started => started,
            InputActionPhase.Performed => performed,
            _ => canceled,
        };
        if (handler != null)
        {
            // Calls listeners one at a time so that an exception in one is logged and the rest
            // still run. The list is fixed at this point, so a listener added during the report is
            // first called for a later one.
            foreach (Action<InputActionContext> h in handler.GetInvocationList())
            {
                try { h(ctx); }
                catch (Exception ex) { Log.Error($"input action {Map.Name}/{Name} {phase} listener failed: {ex}"); }
            }
        }
        Map.Asset.OnReported(ctx);
    }

    /// <summary>The strongest binding now: its value, device, control and the binding's own interaction.</summary>
    private (Vector2 Value, InputDevice? Device, string? Control, string? Interaction) Read(IReadOnlyList<InputDevice> devices)
    {
        Vector2 best = Vector2.Zero;
        float bestMagnitude = 0f;
        InputDevice? bestDevice = null;
        string? bestControl = null, bestInteraction = null;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            // Parts are read through the composite that precedes them; on their own, "left" or
            // "down" would count as a positive value.
            if (b.IsPartOfComposite) continue;
            if (!Map.Asset.PassesMask(b)) continue;
            Vector2 v;
            InputDevice? d;
            string? control;
            if (b.IsComposite) (v, d, control) = ReadComposite(i, devices);
            else (v, d, control) = ReadControl(b.ParsedPath, devices);
            float m = v.Length();
            // Strictly greater, so a binding at zero never wins and an action at rest gets no
            // device or control. A binding at length 1 beats one at 0.6; if two are at 1, the
            // earlier stays.
            if (m > bestMagnitude)
            {
                bestMagnitude = m;
                best = v;
                bestDevice = d;
                bestControl = control;
                bestInteraction = string.IsNullOrEmpty(b.Interactions) ? null : b.Interactions;
            }
        }
        return (best, bestDevice, bestControl, bestInteraction);
    }

    /// <summary>
    /// Builds a direction from the four parts that follow the composite at index. Device and
    /// control come from the first part in the list that is held.
    /// </summary>
    private (Vector2, InputDevice?, string?) ReadComposite(int index, IReadOnlyList<InputDevice> devices)
    {
        float up = 0, down = 0, left = 0, right = 0;
        InputDevice? device = null;
        string? control = null;
        // Stops at the first binding that is not a part, so two composites of one action in a row
        // do not mix their parts.
        for (int j = index + 1; j < _bindings.Count && _bindings[j].IsPartOfComposite; j++)
        {
            var part = _bindings[j];
            var (v, d, c) = ReadControl(part.ParsedPath, devices);
            // A part counts as fully on or off: 0.6 adds the same as 1, and 0.4 adds nothing.
            if (v.X < PressPoint) continue;
            device ??= d;
            control ??= c;
            switch (part.Name)
            {
                case "up": up = 1; break;
                case "down": down = 1; break;
                case "left": left = 1; break;
                case "right": right = 1; break;
            }
        }
        // Opposite directions cancel, so left and right held together give 0 on that axis. Up and
        // right give (1, 1), which the next step shortens to about (0.71, 0.71).
        var value = new Vector2(right - left, up - down);
        // Digital normalised: a diagonal has length one.
        if (value.LengthSquared() > 1f) value = Vector2.Normalize(value);
        return (value, device, control);
    }

    /// <summary>
    /// Searches the connected devices of the binding's layout and keeps the largest value, so with
    /// two gamepads the one pushed further drives the action; on a tie the earlier device stays.
    /// </summary>
    private static (Vector2, InputDevice?, string?) ReadControl(InputBindingPath p, IReadOnlyList<InputDevice> devices)
    {
        if (p.Layout == null || p.Control == null) return (Vector2.Zero, null, null);
        Vector2 best = Vector2.Zero;
        InputDevice? bestDevice = null;
        for (int i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            if (!d.Connected || !d.IsOfLayout(p.Layout)) continue;
            Vector2 v;
            // A keyboard gets the whole parsed path, whose key was looked up at parse time; other
            // devices are asked by control name. A device whose TryRead returns false is passed
            // over.
            if (d is KeyboardDevice keyboard ? !keyboard.TryRead(p, out v) : !d.TryRead(p.Control, out v)) continue;
            if (bestDevice == null || v.LengthSquared() > best.LengthSquared())
            {
                best = v;
                bestDevice = d;
            }
        }
        // At zero neither device nor control is named, which is what lets Update hold on to the
        // last ones.
        return (best, best == Vector2.Zero ? null : bestDevice, bestDevice == null || best == Vector2.Zero ? null : "/" + bestDevice.Name + "/" + p.Control);
    }
}

/// <summary>A named group of actions enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> _actions = new();
    /// <summary>
    /// The bindings of the whole map in description order; each is also held by the action it
    /// belongs to, and the action's list is the one read during updates.
    /// </summary>
    private readonly List<InputBinding> _bindings = new();

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public bool Enabled { get; private set; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    internal void Add(InputAction a) => _actions.Add(a);
    internal void AddBinding(InputBinding b) => _bindings.Add(b);

    /// <summary>
    /// Names match in any letter case, ids only exactly; the first match in description order is
    /// returned.
    /// </summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        var a = _actions.FirstOrDefault(x => string.Equals(x.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || x.Id == nameOrId);
        if (a == null && throwIfNotFound) throw new ArgumentException($"no action '{nameOrId}' in the map '{Name}'", nameof(nameOrId));
        return a;
    }

    public void Enable()
    {
        if (Enabled) return;
        // Set before the actions are told, while the asset hears last and registers for updates
        // only once they have been reset.
        Enabled = true;
        foreach (var a in _actions) a.OnEnabled();
        Asset.OnMapEnabledChanged();
    }

    public void Disable()
    {
        if (!Enabled) return;
        // Runs while the map still counts as enabled, so listeners of the resulting canceled
        // reports see Enabled as true. The asset is told afterwards and stops being updated if
        // this was its last enabled map.
        foreach (var a in _actions) a.OnDisabled();
        Enabled = false;
        Asset.OnMapEnabledChanged();
    }

    public IEnumerator<InputAction> GetEnumerator() => _actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Action maps built from their JSON description. The asset reads the devices it is given (all devices of
/// its input system when none are given) during the system's update, once per frame before the components run.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    private readonly List<InputActionMap> _mapsNow = new();
    private IReadOnlyList<InputDevice>? _devices;
    /// <summary>
    /// True while System holds this asset in its update list; it guards against registering twice
    /// and tells UseSystem whether there is an old system to leave.
    /// </summary>
    private bool _registered;

    private InputActionAsset(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> actionMaps => _maps;
    public IReadOnlyList<string> controlSchemes { get; private set; } = Array.Empty<string>();

    /// <summary>The input system this asset reads in; set when it is first enabled or given one.</summary>
    public InputSystem? System { get; private set; }

    /// <summary>Only bindings in this group are read (null: all).</summary>
    public string? bindingMask { get; set; }

    /// <summary>The devices read (null: every device of the system).</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => _devices;
        // Stores a copy, so later changes to the caller's list have no effect until it is assigned
        // again.
        set => _devices = value?.ToList();
    }

    public IEnumerable<InputBinding> bindings => _maps.SelectMany(m => m.Bindings);

    /// <summary>Every report of every action, after its own listeners.</summary>
    public event Action<InputActionContext>? ActionTriggered;

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Builds a disabled asset. A description without a 'maps' array is refused with a
    /// FormatException, while missing text fields become empty strings and an unknown action type
    /// becomes Button.
    /// </summary>
    public static InputActionAsset FromJson(string json, InputSystem? system = null)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var asset = new InputActionAsset(Str(root, "name"));
        // The names are put in a list at once, because the JSON document is disposed when this
        // method returns and a query run later would fail.
        if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind == JsonValueKind.Array)
            asset.controlSchemes = schemes.EnumerateArray().Select(s => Str(s, "name")).ToList();
        if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
            throw new FormatException("an action description needs a 'maps' list");
        foreach (var m in maps.EnumerateArray())
        {
            var map = new InputActionMap(asset, Str(m, "name"), Str(m, "id"));
            if (m.TryGetProperty("actions", out var actions))
            {
                foreach (var a in actions.EnumerateArray())
                {
                    var type = Enum.TryParse<InputActionType>(Str(a, "type"), true, out var t) ? t : InputActionType.Button;
                    map.Add(new InputAction(map, Str(a, "name"), Str(a, "id"), type, Str(a, "expectedControlType"),
                        Str(a, "interactions"), Str(a, "processors"),
                        a.TryGetProperty("initialStateCheck", out var isc) && isc.ValueKind == JsonValueKind.True));
                }
            }
            // Comes after the actions, since each binding is attached to its action by looking it
            // up in the map.
            if (m.TryGetProperty("bindings", out var bindings))
            {
                foreach (var b in bindings.EnumerateArray())
                {
                    var binding = new InputBinding
                    {
                        Name = Str(b, "name"), Id = Str(b, "id"), Path = Str(b, "path"), Interactions = Str(b, "interactions"),
                        Processors = Str(b, "processors"), Groups = Str(b, "groups"), Action = Str(b, "action"),
                        IsComposite = b.TryGetProperty("isComposite", out var c) && c.ValueKind == JsonValueKind.True,
                        IsPartOfComposite = b.TryGetProperty("isPartOfComposite", out var p) && p.ValueKind == JsonValueKind.True,
                    };
                    map.AddBinding(binding);
                    var action = map.FindAction(binding.Action)
                        ?? throw new FormatException($"binding '{binding.Path}' names the unknown action '{binding.Action}' in map '{map.Name}'");
                    action.AddBinding(binding);
                }
            }
            asset._maps.Add(map);
        }
        if (system != null) asset.System = system;
        return asset;
    }

    /// <summary>
    /// Checks the kind first because GetString throws on numbers and objects; such a value is
    /// treated as missing.
    /// </summary>
    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>Binds the asset to an input system (it reads there once a map is enabled).</summary>
    public void UseSystem(InputSystem system)
    {
        if (System == system) return;
        // Leaves the old system before System is overwritten; OnMapEnabledChanged then registers
        // with the new one if a map is enabled.
        if (_registered) { System?.Unregister(this); _registered = false; }
        System = system;
        OnMapEnabledChanged();
    }

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        var m = _maps.FirstOrDefault(x => string.Equals(x.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || x.Id == nameOrId);
        if (m == null && throwIfNotFound) throw new ArgumentException($"no action map '{nameOrId}' in '{Name}'", nameof(nameOrId));
        return m;
    }

    /// <summary>Finds "Map/Action", an action name (first map that has it) or an action id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        InputAction? a = null;
        int slash = nameOrId.IndexOf('/');
        // "Player/Jump" looks for Jump in the map Player. When that finds nothing, the whole text
        // is tried as a plain name or id in each map in turn.
        if (slash > 0) a = FindActionMap(nameOrId[..slash])?.FindAction(nameOrId[(slash + 1)..]);
        a ??= _maps.Select(m => m.FindAction(nameOrId)).FirstOrDefault(x => x != null);
        if (a == null && throwIfNotFound) throw new ArgumentException($"no action '{nameOrId}' in '{Name}'", nameof(nameOrId));
        return a;
    }

    /// <summary>The index of the first binding matching the mask's path (or id), and its action; -1 when none.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        // The index returned counts within the bindings of the action found, not within the map or
        // asset. Empty fields of the mask are ignored, and paths must match exactly, including
        // letter case.
        foreach (var a in this)
        {
            for (int i = 0; i < a.Bindings.Count; i++)
            {
                var b = a.Bindings[i];
                if ((!string.IsNullOrEmpty(mask.Path) && b.Path == mask.Path) || (!string.IsNullOrEmpty(mask.Id) && b.Id == mask.Id))
                {
                    action = a;
                    return i;
                }
            }
        }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action) => _maps.Any(m => m.Actions.Contains(action));

    public void Enable()
    {
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    /// <summary>
    /// Falls back to the current system because an action asks for devices while its map is being
    /// enabled, which is before OnMapEnabledChanged fills in System.
    /// </summary>
    internal IReadOnlyList<InputDevice>? DevicesNow() => _devices ?? (System ?? InputSystem.Current)?.devices;

    /// <summary>
    /// Compares whole group names without regard to case: the mask "gamepad" passes
    /// "Keyboard&amp;Mouse;Gamepad" but "Game" does not. Once a mask is set, a binding without
    /// groups is not read.
    /// </summary>
    internal bool PassesMask(InputBinding b)
    {
        if (string.IsNullOrEmpty(bindingMask)) return true;
        foreach (var range in b.Groups.AsSpan().Split(';'))
            if (b.Groups.AsSpan()[range].Equals(bindingMask, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Keeps the registration in step with the maps: the first one enabled registers the asset, the
    /// last one disabled removes it, and changes in between do nothing.
    /// </summary>
    internal void OnMapEnabledChanged()
    {
        if (IsDisposed) return;
        bool any = _maps.Any(m => m.Enabled);
        if (any && !_registered)
        {
            System ??= InputSystem.Current;
            // Without a system the asset stays unregistered, and the next map change or UseSystem
            // call tries again.
            if (System == null) return;
            System.Register(this);
            _registered = true;
        }
        else if (!any && _registered)
        {
            System?.Unregister(this);
            _registered = false;
        }
    }

    internal void OnReported(InputActionContext ctx)
    {
        var h = ActionTriggered;
        if (h == null) return;
        // A failing listener is logged here so that the exception does not break off the update of
        // the remaining actions.
        try { h(ctx); }
        catch (Exception ex) { Log.Error($"input asset {Name} listener failed: {ex}"); }
    }

    internal void Update(IReadOnlyList<InputDevice> all, double now)
    {
        var devicesRead = _devices ?? all;
        // A copy, as a listener may add or drop maps; refilled, so an update allocates nothing.
        _mapsNow.Clear();
        _mapsNow.AddRange(_maps);
        foreach (var m in _mapsNow)
        {
            if (!m.Enabled) continue;
            var actions = m.Actions;
            // Enabled is checked before each action because a listener may switch the map off
            // halfway; the remaining actions must then not report again after their cancel.
            for (int i = 0; i < actions.Count && m.Enabled; i++) actions[i].Update(devicesRead, now);
        }
    }

    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(m => m.Actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Disables every map and stops reading.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // Must run before IsDisposed is set, because OnMapEnabledChanged does nothing on a
        // disposed asset. Held actions send their canceled reports here, and enabling a map later
        // no longer registers the asset.
        Disable();
        if (_registered) System?.Unregister(this);
        _registered = false;
        IsDisposed = true;
    }
}
