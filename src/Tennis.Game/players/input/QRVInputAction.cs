/*
 * Wraps one input action asset, built from a JSON description, in typed fields and hands its
 * events to receiver objects. The constructor loads the asset and resolves both maps and their
 * actions once; the small structs returned by Player and UI only point back to the wrapper, so the
 * receiver registered through SetCallbacks is kept in the wrapper itself. SetCallbacks detaches
 * the previous receiver before attaching the next, through Hook and Unhook. Registering a receiver
 * does not enable anything: a caller also has to call Enable on the wrapper or on one map. The
 * last class gives the AR placement an asset built the same way.
 */
using System.Collections;
using Tennis.Engine;

namespace Tennis.Game.Players.Input;

/// <summary>Receiver of every action of the map "Player", in the map's order.</summary>
public interface IPlayerActions
{
    /// <summary>
    /// Started, performed and canceled of an action all arrive in its one method, so an
    /// implementation has to look at the context to tell a press from a release.
    /// </summary>
    void OnMove(InputActionContext context);
    void OnMoveByGamePad(InputActionContext context);
    void OnGameAction1(InputActionContext context);
    void OnGameAction2(InputActionContext context);
    void OnGameAction3(InputActionContext context);
    void OnGameAction4(InputActionContext context);
    void OnGameAction5(InputActionContext context);
    void OnGameAction6(InputActionContext context);
    void OnGameAction7(InputActionContext context);
    /// <summary>
    /// Raised by the "Confirm" of the map "Player", which is a different action from the "Confirm"
    /// of the map "UI".
    /// </summary>
    void OnConfirm(InputActionContext context);
    void OnPause(InputActionContext context);
}

/// <summary>Receiver of the action of the map "UI".</summary>
public interface IUIActions
{
    /// <summary>
    /// Has the same signature as IPlayerActions.OnConfirm, so a class that implements both
    /// interfaces with one public method gets the events of both maps in it once it is registered
    /// with both.
    /// </summary>
    void OnConfirm(InputActionContext context);
}

/// <summary>
/// Typed access to the game's action description: the maps "Player" (movement, the seven action buttons,
/// confirm, pause) and "UI" (the confirm tap). A missing map or action fails at construction.
/// </summary>
public sealed class QRVInputAction : IDisposable, IEnumerable<InputAction>
{
    /// <summary>
    /// Created by the constructor and disposed by Dispose; the members that forward to it act on
    /// both maps at once.
    /// </summary>
    public InputActionAsset asset { get; }

    public readonly InputActionMap m_Player;
    public readonly InputAction m_Player_Move, m_Player_MoveByGamePad;
    public readonly InputAction m_Player_GameAction1, m_Player_GameAction2, m_Player_GameAction3, m_Player_GameAction4,
        m_Player_GameAction5, m_Player_GameAction6, m_Player_GameAction7;
    public readonly InputAction m_Player_Confirm, m_Player_Pause;
    public readonly InputActionMap m_UI;
    public readonly InputAction m_UI_Confirm;

    /// <summary>
    /// Remembers who is hooked at present, because SetCallbacks needs the old receiver to rebuild
    /// the delegates it must remove. Only code inside this class, nested structs included, can set
    /// it; null means nobody is registered.
    /// </summary>
    public IPlayerActions? m_PlayerActionsCallbackInterface { get; private set; }
    public IUIActions? m_UIActionsCallbackInterface { get; private set; }

    public QRVInputAction(InputSystem? system = null)
    {
        // Without an explicit system the asset is bound to InputSystem.Current as it is at this
        // moment; a later change of Current does not alter the argument passed here.
        asset = InputActionAsset.FromJson(QRVInputActionDescription.Json, system ?? InputSystem.Current);
        // The names here must match the JSON description exactly. With throwIfNotFound set, a
        // renamed map or action stops construction, which is why the null-forgiving operator is
        // acceptable on the results.
        m_Player = asset.FindActionMap("Player", throwIfNotFound: true)!;
        m_Player_Move = m_Player.FindAction("Move", throwIfNotFound: true)!;
        m_Player_MoveByGamePad = m_Player.FindAction("MoveByGamePad", throwIfNotFound: true)!;
        m_Player_GameAction1 = m_Player.FindAction("GameAction1", throwIfNotFound: true)!;
        m_Player_GameAction2 = m_Player.FindAction("GameAction2", throwIfNotFound: true)!;
        m_Player_GameAction3 = m_Player.FindAction("GameAction3", throwIfNotFound: true)!;
        m_Player_GameAction4 = m_Player.FindAction("GameAction4", throwIfNotFound: true)!;
        m_Player_GameAction5 = m_Player.FindAction("GameAction5", throwIfNotFound: true)!;
        m_Player_GameAction6 = m_Player.FindAction("GameAction6", throwIfNotFound: true)!;
        m_Player_GameAction7 = m_Player.FindAction("GameAction7", throwIfNotFound: true)!;
        m_Player_Confirm = m_Player.FindAction("Confirm", throwIfNotFound: true)!;
        m_Player_Pause = m_Player.FindAction("Pause", throwIfNotFound: true)!;
        m_UI = asset.FindActionMap("UI", throwIfNotFound: true)!;
        // Looked up inside m_UI rather than on the asset, since both maps contain an action called
        // "Confirm" and the name alone would not tell them apart.
        m_UI_Confirm = m_UI.FindAction("Confirm", throwIfNotFound: true)!;
    }

    public void Dispose() => asset.Dispose();

    public string? bindingMask { get => asset.bindingMask; set => asset.bindingMask = value; }
    public IReadOnlyList<InputDevice>? devices { get => asset.devices; set => asset.devices = value; }
    public IReadOnlyList<string> controlSchemes => asset.controlSchemes;
    public IEnumerable<InputBinding> bindings => asset.bindings;
    public bool Contains(InputAction action) => asset.Contains(action);
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>
    /// Searches the whole asset, not a single map. By default a missing action gives null, unlike
    /// the lookups in the constructor, which throw.
    /// </summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false) => asset.FindAction(nameOrId, throwIfNotFound);
    public int FindBinding(InputBinding mask, out InputAction? action) => asset.FindBinding(mask, out action);

    /// <summary>
    /// Each read makes a new struct around this same wrapper, so calls such as
    /// Player.SetCallbacks(x) work on a temporary: the state they change lives in the wrapper.
    /// </summary>
    public PlayerActions Player => new(this);
    public UIActions UI => new(this);

    /// <summary>The map "Player" with its actions by name.</summary>
    public readonly struct PlayerActions
    {
        /// <summary>
        /// Null in a default-constructed struct, whose members would then throw; obtain the struct
        /// from the Player property.
        /// </summary>
        private readonly QRVInputAction _w;
        public PlayerActions(QRVInputAction wrapper) => _w = wrapper;
        public InputAction Move => _w.m_Player_Move;
        public InputAction MoveByGamePad => _w.m_Player_MoveByGamePad;
        public InputAction GameAction1 => _w.m_Player_GameAction1;
        public InputAction GameAction2 => _w.m_Player_GameAction2;
        public InputAction GameAction3 => _w.m_Player_GameAction3;
        public InputAction GameAction4 => _w.m_Player_GameAction4;
        public InputAction GameAction5 => _w.m_Player_GameAction5;
        public InputAction GameAction6 => _w.m_Player_GameAction6;
        public InputAction GameAction7 => _w.m_Player_GameAction7;
        public InputAction Confirm => _w.m_Player_Confirm;
        public InputAction Pause => _w.m_Player_Pause;
        public InputActionMap Get() => _w.m_Player;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        /// <summary>
        /// Lets the struct be passed wherever an InputActionMap is expected.
        /// </summary>
        public static implicit operator InputActionMap(PlayerActions set) => set.Get();

        /// <summary>
        /// Replaces the single receiver of this map; null only detaches the current one. Passing
        /// the receiver that is already registered removes its handlers and adds them again, so it
        /// still gets each event once.
        /// </summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            var old = _w.m_PlayerActionsCallbackInterface;
            if (old != null)
            {
                // Pairs builds new delegates here, yet they remove the old ones, because delegates
                // compare equal when target object and method are the same.
                foreach (var (action, handler) in Pairs(old)) Unhook(action, handler);
            }
            _w.m_PlayerActionsCallbackInterface = instance;
            if (instance != null)
            {
                foreach (var (action, handler) in Pairs(instance)) Hook(action, handler);
            }
        }

        /// <summary>
        /// The one table that ties actions to receiver methods, used for both attaching and
        /// detaching so that the two cannot drift apart. An action added to the map also needs a
        /// field, a property, an interface method and a pair here, or its events reach no receiver.
        /// </summary>
        private (InputAction, Action<InputActionContext>)[] Pairs(IPlayerActions r) => new (InputAction, Action<InputActionContext>)[]
        {
            (Move, r.OnMove), (MoveByGamePad, r.OnMoveByGamePad),
            (GameAction1, r.OnGameAction1), (GameAction2, r.OnGameAction2), (GameAction3, r.OnGameAction3),
            (GameAction4, r.OnGameAction4), (GameAction5, r.OnGameAction5), (GameAction6, r.OnGameAction6),
            (GameAction7, r.OnGameAction7), (Confirm, r.OnConfirm), (Pause, r.OnPause),
        };
    }

    /// <summary>The map "UI" with its action.</summary>
    public readonly struct UIActions
    {
        private readonly QRVInputAction _w;
        public UIActions(QRVInputAction wrapper) => _w = wrapper;
        public InputAction Confirm => _w.m_UI_Confirm;
        public InputActionMap Get() => _w.m_UI;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator InputActionMap(UIActions set) => set.Get();

        public void SetCallbacks(IUIActions? instance)
        {
            // Same order as in the map "Player": the old receiver is detached while it is still
            // known, then the property is overwritten, then the new one is attached.
            if (_w.m_UIActionsCallbackInterface is { } old) Unhook(Confirm, old.OnConfirm);
            _w.m_UIActionsCallbackInterface = instance;
            if (instance != null) Hook(Confirm, instance.OnConfirm);
        }
    }

    /// <summary>
    /// Subscribes one handler to all three phases, so a full press and release can call it several
    /// times with different contexts.
    /// </summary>
    private static void Hook(InputAction a, Action<InputActionContext> h)
    {
        a.started += h;
        a.performed += h;
        a.canceled += h;
    }

    /// <summary>
    /// Must mirror Hook phase by phase; a phase left out here would keep calling a receiver that
    /// has been replaced.
    /// </summary>
    private static void Unhook(InputAction a, Action<InputActionContext> h)
    {
        a.started -= h;
        a.performed -= h;
        a.canceled -= h;
    }
}

/// <summary>The AR placement's tap comes from the game's action map.</summary>
public sealed class QRVInputActionForAr : Tennis.Game.Match.Court.IArPlacementActions
{
    /// <summary>
    /// Only the asset is returned and the wrapper is dropped. The wrapper has no finalizer, so the
    /// asset stays usable and disposing it falls to the caller. Every call builds a separate asset,
    /// so enabling or disabling it does not touch another wrapper's maps.
    /// </summary>
    public InputActionAsset Create(InputSystem system) => new QRVInputAction(system).asset;

    /// <summary>Lets the AR placement of this world listen to the game's action map.</summary>
    public static void Provide(World world) => world.SetService<Tennis.Game.Match.Court.IArPlacementActions>(new QRVInputActionForAr());
}
