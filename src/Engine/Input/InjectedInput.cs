using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// Input given by code instead of a player: a test, or a built-in player steering the game in a
/// real window. Every host has one (<see cref="Hosting.GameHost.Injected"/>). Calls queue up in order and
/// reach the game at the start of the next frame, as a player's would; a key or the pointer
/// changes at most once a frame, so a press and its release land on two frames in a row and the
/// rest of the queue waits behind them, as does a backspace after typed text and text after
/// Enter, so that a field sees them in the order given. A tap (<see cref="TapKey"/>) is a press
/// let go before the next frame, as a window reports one shorter than a frame: it reads as held
/// for that frame alone, and taps of one key (a burst of backspaces) may share a frame. Call it
/// from the main thread.
/// </summary>
public sealed class InjectedInput : IInputSource
{
    private readonly Queue<Change> _queue = new();
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _changedThisFrame = [];
    private readonly HashSet<Key> _tappedThisFrame = [];
    private Vector2 _pointer;
    private bool _hasPointer;
    private bool _pointerDown;
    private bool _touchHeld;
    private bool _mouseButtonHeld;

    private enum Kind
    {
        KeyDown,
        KeyUp,
        KeyTap,
        PointerMove,
        PointerDown,
        PointerUp,
        Wheel,
        Text,
    }

    /// <summary>Whether queued input has yet to reach a frame.</summary>
    public bool HasPending => _queue.Count > 0;

    /// <summary>
    /// What is held now, in the host's one-touch summary. Setting it replaces the held keys,
    /// buttons, touch and pointer at once (any key held reads as <see cref="Key.Other"/>); queued
    /// changes still follow.
    /// </summary>
    public InputState State
    {
        get => new(_held.Count > 0, _mouseButtonHeld, _touchHeld, _pointer, _pointerDown);
        set
        {
            _held.Clear();
            if (value.AnyKeyHeld)
            {
                _held.Add(Key.Other);
            }

            _mouseButtonHeld = value.AnyMouseButtonHeld;
            _touchHeld = value.AnyTouchHeld;
            _pointer = value.PointerPosition;
            _pointerDown = value.PointerDown;
            _hasPointer = true;
        }
    }

    /// <summary>Holds <paramref name="key"/> down until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => Enqueue(new Change(Kind.KeyDown, key));

    public void ReleaseKey(Key key) => Enqueue(new Change(Kind.KeyUp, key));

    /// <summary>Presses <paramref name="key"/> for one frame and releases it on the next.</summary>
    public void PressKey(Key key)
    {
        HoldKey(key);
        ReleaseKey(key);
    }

    /// <summary>
    /// Presses <paramref name="key"/> and lets it go before the next frame, which reads it as held
    /// and gone down; the frame after reads it gone up. Taps of one key queued in a row share a frame.
    /// </summary>
    public void TapKey(Key key) => Enqueue(new Change(Kind.KeyTap, key));

    /// <summary>Presses Enter, as for submitting a text field.</summary>
    public void PressEnter() => PressKey(Key.Enter);

    /// <summary>Presses Backspace once, as for removing the last character typed.</summary>
    public void PressBackspace() => PressKey(Key.Backspace);

    /// <summary>Moves the pointer to <paramref name="position"/>, in window pixels, y down.</summary>
    public void MovePointer(Vector2 position) => Enqueue(new Change(Kind.PointerMove, Position: position));

    /// <summary>Moves the pointer to <paramref name="position"/> and presses it there: the left mouse button, or a finger.</summary>
    public void PressPointer(Vector2 position, bool touch = false)
    {
        MovePointer(position);
        Enqueue(new Change(Kind.PointerDown, Touch: touch));
    }

    /// <summary>Moves the pointer to <paramref name="position"/> and lets it go there.</summary>
    public void ReleasePointer(Vector2 position)
    {
        MovePointer(position);
        ReleasePointer();
    }

    public void ReleasePointer() => Enqueue(new Change(Kind.PointerUp));

    /// <summary>Presses and releases the pointer at <paramref name="position"/>, over two frames.</summary>
    public void Click(Vector2 position, bool touch = false)
    {
        PressPointer(position, touch);
        ReleasePointer(position);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/>; positive turns away from the user (scrolls up).</summary>
    public void Scroll(float notches)
    {
        if (!float.IsFinite(notches))
        {
            throw new ArgumentOutOfRangeException(nameof(notches), notches, "The wheel turns by a finite amount.");
        }

        Enqueue(new Change(Kind.Wheel, Amount: notches));
    }

    /// <summary>Types <paramref name="text"/>, character by character, into the focused field.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            Enqueue(new Change(Kind.Text, Codepoint: rune.Value));
        }
    }

    /// <summary>Forgets everything held and queued.</summary>
    public void Clear()
    {
        _queue.Clear();
        _held.Clear();
        _pointer = Vector2.Zero;
        _hasPointer = _pointerDown = _touchHeld = _mouseButtonHeld = false;
    }

    public void Read(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ApplyQueuedChanges(frame);
        foreach (var key in _held)
        {
            frame.HoldKey(key);
        }

        if (_mouseButtonHeld)
        {
            frame.HoldMouseButton();
        }

        if (_touchHeld)
        {
            frame.HoldTouch();
        }

        if (_hasPointer)
        {
            frame.ReportPointer(_pointer, _pointerDown);
        }
    }

    private void ApplyQueuedChanges(InputFrame frame)
    {
        _changedThisFrame.Clear();
        _tappedThisFrame.Clear();
        var pointerChanged = false;
        var typed = false;
        var submitted = false;
        while (_queue.TryPeek(out var change))
        {
            switch (change.Kind)
            {
                case Kind.KeyDown or Kind.KeyUp:
                    // A field takes a frame's backspaces before its text: a backspace after text waits a frame.
                    if ((typed && change is { Kind: Kind.KeyDown, Key: Key.Backspace }) || _tappedThisFrame.Contains(change.Key) || !_changedThisFrame.Add(change.Key))
                    {
                        return;
                    }

                    var down = change.Kind == Kind.KeyDown;
                    if (down && _held.Add(change.Key))
                    {
                        submitted |= Press(frame, change.Key);
                    }
                    else if (!down)
                    {
                        _held.Remove(change.Key);
                    }

                    break;
                case Kind.KeyTap:
                    // A key that went down or up this frame is tapped on the next, as is a backspace after text.
                    if ((typed && change.Key == Key.Backspace) || _changedThisFrame.Contains(change.Key))
                    {
                        return;
                    }

                    _tappedThisFrame.Add(change.Key);
                    submitted |= Press(frame, change.Key);
                    break;
                case Kind.PointerDown or Kind.PointerUp:
                    if (pointerChanged)
                    {
                        return;
                    }

                    pointerChanged = true;
                    _pointerDown = change.Kind == Kind.PointerDown;
                    _touchHeld = _pointerDown && change.Touch;
                    _mouseButtonHeld = _pointerDown && !change.Touch;
                    _hasPointer = true;
                    break;
                case Kind.PointerMove:
                    _pointer = change.Position;
                    _hasPointer = true;
                    break;
                case Kind.Wheel:
                    frame.AddWheel(change.Amount);
                    break;
                case Kind.Text:
                    // Text typed after Enter goes in after the submit, on the next frame.
                    if (submitted)
                    {
                        return;
                    }

                    frame.Type(change.Codepoint);
                    typed = true;
                    break;
            }

            _queue.Dequeue();
        }
    }

    /// <summary>Reports a key going down, which text entry also reads as Backspace or Enter; true for Enter.</summary>
    private static bool Press(InputFrame frame, Key key)
    {
        frame.PressKey(key);
        if (key == Key.Backspace)
        {
            frame.PressBackspace();
        }
        else if (key is Key.Enter or Key.KpEnter)
        {
            frame.PressEnter();
            return true;
        }

        return false;
    }

    private void Enqueue(in Change change) => _queue.Enqueue(change);

    private readonly record struct Change(Kind Kind, Key Key = default, Vector2 Position = default, bool Touch = false, float Amount = 0f, int Codepoint = 0);
}
