using RingMerge.Engine.Core;
using RingMerge.Engine.Input;

namespace RingMerge.Platform.Ads;

/// <summary>
/// Stands between the device and the game while a full-window ad is up: the ad reads every press
/// and key from <see cref="AdInput"/>, the game sees an idle pointer and no keys. It lets go only
/// once nothing is held, so a press or key that closed the ad never reaches the game as a new one.
/// </summary>
internal sealed class AdInputGate : IInputSource
{
    private readonly DeviceTap _tap = new();
    private GameHost? _host;
    private bool _lettingGo;

    public InputState AdInput { get; } = new();

    public void Take(GameHost host)
    {
        _lettingGo = false;
        if (_host is not null) return;
        _host = host;
        _tap.Device = host.InputSource;
        host.InputSource = this;
    }

    public void LetGo() => _lettingGo = true;

    public void Poll(InputFrame frame)
    {
        AdInput.BeginFrame(_tap);
        // The pointer stays where it is for the game, so nothing jumps when the ad goes.
        frame.PointerPosition = AdInput.PointerPosition;
        frame.PointerHeld = false;
        frame.HeldKeys.Clear();
        if (_lettingGo && !_tap.AnythingHeld) Release();
    }

    private void Release()
    {
        if (_host is { } host && host.InputSource == this) host.InputSource = _tap.Device;
        _host = null;
        _tap.Device = null;
        _lettingGo = false;
    }

    /// <summary>Reads the device for the ad and notes whether any key or the pointer is held.</summary>
    private sealed class DeviceTap : IInputSource
    {
        public IInputSource? Device;
        public bool AnythingHeld { get; private set; }

        public void Poll(InputFrame frame)
        {
            Device?.Poll(frame);
            AnythingHeld = frame.PointerHeld || frame.HeldKeys.Count > 0;
        }
    }
}
