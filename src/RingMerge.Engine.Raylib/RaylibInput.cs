using System.Numerics;
using System.Text;
using Raylib_cs;
using RingMerge.Engine.Input;
using Rl = Raylib_cs.Raylib;

namespace RingMerge.Engine.Raylib;

/// <summary>Mouse and keyboard of the window, with the pointer in the reference space.</summary>
public sealed class RaylibInput : IInputSource
{
    private readonly Vector2 _referenceSize;

    public RaylibInput(Vector2 referenceSize) => _referenceSize = referenceSize;

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var letterbox = Letterbox.Fit(new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight()), _referenceSize);
        frame.PointerPosition = letterbox.ToReference(Rl.GetMousePosition());
        frame.PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left);
        frame.WheelDelta = Rl.GetMouseWheelMove();

        frame.HeldKeys.Clear();
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
            if (Rl.IsKeyDown(pairs[i].Raylib)) frame.HeldKeys.Add(pairs[i].Key);

        ReadTypedCharacters(frame.TypedCharacters);
    }

    private static void ReadTypedCharacters(List<char> typed)
    {
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
        {
            if (!Rune.TryCreate(codepoint, out var rune)) continue;
            var length = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < length; i++) typed.Add(utf16[i]);
        }
    }
}
