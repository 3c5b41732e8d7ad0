using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Position is in back-buffer pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>Keys the engine reports. Names match the desktop host's key names so it maps them by name.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Back, Tab, Delete, Home, End, Left, Right, Up, Down, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>A contact the host reports this frame: a real touch, or the mouse / a finger key standing in for one.</summary>
public readonly record struct RawContact(int Id, Vector2 Position);

/// <summary>Everything the host read from its devices for one frame (pixel positions, origin bottom left).</summary>
public sealed class InputFrame
{
    public List<RawContact> Contacts { get; } = new();
    public HashSet<Key> KeysDown { get; } = new();
    public string Text { get; set; } = "";
    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; }
    public bool LeftButton { get; set; }
    public float ScrollDelta { get; set; }

    /// <summary>
    /// Keys that stand in for fingers 1, 2, ... at <see cref="MousePosition"/> (no touch screen); the input
    /// system turns them into contacts unless a text field holds the typing focus.
    /// </summary>
    public IReadOnlyList<Key>? FingerKeys { get; set; }

    public void Clear()
    {
        Contacts.Clear();
        KeysDown.Clear();
        FingerKeys = null;
        Text = "";
        ScrollDelta = 0;
    }
}

/// <summary>
/// Turns per-frame contacts into touches with phases. A contact id seen for the first time is Began, then
/// Moved or Stationary while present, Ended the first frame it is absent. Focus loss cancels every touch.
/// </summary>
public sealed class InputSystem
{
    private readonly Dictionary<int, Vector2> previous = new();
    private readonly List<Touch> touches = new();
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> keysPrevious = new();
    private readonly Dictionary<Key, double> heldSince = new();
    private readonly HashSet<Key> repeatedThisFrame = new();
    private readonly HashSet<Key> fingerKeysHeldWhileTyping = new();
    private bool cancelPending;
    private double now;

    /// <summary>Held keys repeat after this delay (seconds of real time)...</summary>
    public double KeyRepeatDelay { get; set; } = 0.5;
    /// <summary>...every this many seconds.</summary>
    public double KeyRepeatInterval { get; set; } = 1.0 / 30.0;

    /// <summary>
    /// The text field that is being typed into, or null. While one is, the finger keys type instead of
    /// touching, and game shortcuts on letter keys should stand back (<see cref="IsTyping"/>).
    /// </summary>
    public object? TypingFocus { get; private set; }
    public bool IsTyping => TypingFocus != null;

    public void TakeTypingFocus(object owner)
    {
        TypingFocus = owner;
        releasePending = null;
    }

    /// <summary>
    /// Ends the typing focus when <paramref name="owner"/> holds it, at the start of the next frame, so the key
    /// that ended the edit (Enter, Escape) does not also reach the game in the same frame. Another owner's focus stays.
    /// </summary>
    public void ReleaseTypingFocus(object owner)
    {
        if (ReferenceEquals(TypingFocus, owner)) releasePending = owner;
    }

    private object? releasePending;

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public string TextEntered { get; private set; } = "";
    public Vector2 MousePosition { get; private set; }
    public bool MousePresent { get; private set; }
    public bool MouseButton { get; private set; }
    public bool MouseButtonDown { get; private set; }
    public bool MouseButtonUp { get; private set; }
    public float ScrollDelta { get; private set; }

    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => keys.Contains(key) && !keysPrevious.Contains(key);
    public bool GetKeyUp(Key key) => !keys.Contains(key) && keysPrevious.Contains(key);

    /// <summary>True on the frame a key goes down and then, while it is held, at the repeat rate.</summary>
    public bool GetKeyRepeat(Key key) => GetKeyDown(key) || repeatedThisFrame.Contains(key);

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    internal void CancelAll() => cancelPending = true;

    internal void BeginFrame(InputFrame? frame, ScreenState screen, double unscaledTime = 0)
    {
        var before = now;
        now = unscaledTime;
        if (releasePending != null && ReferenceEquals(TypingFocus, releasePending)) TypingFocus = null;
        releasePending = null;
        BeginFrameCore(frame);
        UpdateRepeats(before);
    }

    private void UpdateRepeats(double before)
    {
        repeatedThisFrame.Clear();
        foreach (var k in heldSince.Keys.ToList())
            if (!keys.Contains(k)) heldSince.Remove(k);
        foreach (var k in keys)
        {
            if (!heldSince.TryGetValue(k, out var since)) { heldSince[k] = now; continue; }
            // A repeat is due when a tick time (delay + n * interval after the press) fell in this frame.
            double prev = before - since - KeyRepeatDelay, cur = now - since - KeyRepeatDelay;
            if (cur < 0 || KeyRepeatInterval <= 0) continue;
            long ticksBefore = prev < 0 ? -1 : (long)Math.Floor(prev / KeyRepeatInterval);
            long ticksNow = (long)Math.Floor(cur / KeyRepeatInterval);
            if (ticksNow > ticksBefore) repeatedThisFrame.Add(k);
        }
    }

    private void AddFingerKeyContacts(InputFrame frame, List<RawContact> contacts)
    {
        if (frame.FingerKeys is not { Count: > 0 } fingerKeys) { fingerKeysHeldWhileTyping.Clear(); return; }
        // A finger key pressed while typing stays a key until it is released, even when typing ends first.
        fingerKeysHeldWhileTyping.RemoveWhere(k => !frame.KeysDown.Contains(k));
        for (int i = 0; i < fingerKeys.Count; i++)
        {
            var k = fingerKeys[i];
            if (!frame.KeysDown.Contains(k)) continue;
            if (IsTyping) { fingerKeysHeldWhileTyping.Add(k); continue; }
            if (fingerKeysHeldWhileTyping.Contains(k)) continue;
            contacts.Add(new RawContact(i + 1, frame.MousePosition));
        }
    }

    private void BeginFrameCore(InputFrame? frame)
    {
        touches.Clear();
        keysPrevious.Clear();
        keysPrevious.UnionWith(keys);
        keys.Clear();
        var wasPressed = MouseButton;
        if (cancelPending)
        {
            cancelPending = false;
            foreach (var (id, pos) in previous) touches.Add(new Touch(id, TouchPhase.Canceled, pos, Vector2.Zero));
            previous.Clear();
            MouseButton = false;
            MouseButtonDown = false;
            MouseButtonUp = wasPressed;
            TextEntered = "";
            // Contacts still held after focus returns start over as new touches only once released.
            suppressUntilReleased = true;
            return;
        }
        if (frame is null)
        {
            foreach (var (id, pos) in previous) touches.Add(new Touch(id, TouchPhase.Ended, pos, Vector2.Zero));
            previous.Clear();
            TextEntered = "";
            MouseButtonDown = false;
            MouseButtonUp = wasPressed;
            MouseButton = false;
            ScrollDelta = 0;
            return;
        }
        var contacts = contactScratch;
        contacts.Clear();
        contacts.AddRange(frame.Contacts);
        AddFingerKeyContacts(frame, contacts);
        if (suppressUntilReleased)
        {
            if (contacts.Count > 0) contacts.Clear();
            else suppressUntilReleased = false;
        }
        keys.UnionWith(frame.KeysDown);
        TextEntered = frame.Text;
        MousePosition = frame.MousePosition;
        MousePresent = frame.MousePresent;
        MouseButton = frame.LeftButton;
        MouseButtonDown = MouseButton && !wasPressed;
        MouseButtonUp = !MouseButton && wasPressed;
        ScrollDelta = frame.ScrollDelta;

        var seen = seenScratch;
        seen.Clear();
        foreach (var c in contacts)
        {
            if (!seen.Add(c.Id)) continue;
            if (previous.TryGetValue(c.Id, out var before))
            {
                var delta = c.Position - before;
                touches.Add(new Touch(c.Id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, c.Position, delta));
            }
            else touches.Add(new Touch(c.Id, TouchPhase.Began, c.Position, Vector2.Zero));
        }
        foreach (var (id, pos) in previous)
            if (!seen.Contains(id)) touches.Add(new Touch(id, TouchPhase.Ended, pos, Vector2.Zero));
        previous.Clear();
        foreach (var c in contacts) previous[c.Id] = c.Position;
    }

    private bool suppressUntilReleased;
    private readonly HashSet<int> seenScratch = new();
    private readonly List<RawContact> contactScratch = new();
}

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
    private static InputSystem I => EngineRuntime.Require().Input;

    public static IReadOnlyList<Touch> Touches => I.Touches;
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.Touches[index];
    public static bool GetKey(Key key) => I.GetKey(key);
    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => I.GetKeyUp(key);
    public static string TextEntered => I.TextEntered;
    public static Vector2 MousePosition => I.MousePosition;
    public static bool MousePresent => I.MousePresent;
    public static float ScrollDelta => I.ScrollDelta;
    public static bool GetKeyRepeat(Key key) => I.GetKeyRepeat(key);
    /// <summary>A text field has the typing focus: letter keys type, finger keys do not touch.</summary>
    public static bool IsTyping => I.IsTyping;
}
