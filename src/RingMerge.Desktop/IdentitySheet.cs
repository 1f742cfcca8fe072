/*
 * Draws one still page of player icons and country flags, each shown large with its label and
 * again small on a light panel. AddTo puts the component into a host's scene, where Draw lays the
 * page out from top to bottom. The label arrays follow the order in which the pictures are
 * fetched, so one index serves both.
 */
using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Game.Leaderboards.Identity;

namespace RingMerge.Desktop;

/// <summary>
/// Every player icon and country flag on one sheet, large and at the sizes the boards show them,
/// to check by eye that each reads well.
/// </summary>
public sealed class IdentitySheet : DrawableComponent
{
    private static readonly Color Backdrop = Color.FromHex("#1D2B53");
    private static readonly Color Row = Color.FromHex("#F4F1EA");
    private static readonly Color Ink = Color.FromHex("#F4F1EA");

    private readonly PlayerIconContainer _icons = IdentityArt.CreatePlayerIcons();
    private readonly CountryFlagsContainer _flags = IdentityArt.CreateCountryFlags();
    private readonly string[] _iconLabels;
    private readonly string[] _flagCodes;

    public IdentitySheet()
    {
        // Built once here, so Draw formats no strings.
        _iconLabels = Enumerable.Range(0, _icons.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        // NaN is what MachineCountry gives when the machine names no country, so its flag is
        // checked too.
        _flagCodes = [.. IdentityArt.FlagCountries, "NaN"];
    }

    public static void AddTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.ClearColor = Backdrop;
        host.Scene.Create("Identity sheet").AddComponent<IdentitySheet>();
    }

    public override void Draw(IRenderer renderer)
    {
        var width = renderer.ReferenceSize.X;
        renderer.DrawText("Player icons", new Vector2(width / 2, 24), 52, Ink, TextAlign.Center);
        for (var i = 0; i < _icons.Count; i++)
        {
            // Four columns, 270 apart: icon 5 falls in column 1, row 1, at (405, 425). A fourth
            // row, centred at 855, would run into the panel that starts at 850.
            var center = new Vector2(135 + i % 4 * 270, 210 + i / 4 * 215);
            _icons.Item(i).Draw(renderer, center, 160);
            renderer.DrawText(_iconLabels[i], center + new Vector2(0, 84), 30, Ink, TextAlign.Center);
        }

        // Board rows are light: the sizes a board shows sit on one.
        renderer.DrawRoundedRectangle(new Vector2(20, 850), new Vector2(width - 40, 220), 24, Row);
        for (var i = 0; i < _icons.Count; i++)
        {
            _icons.Item(i).Draw(renderer, new Vector2(82 + i * 83, 920), 72);
            _icons.Item(i).Draw(renderer, new Vector2(82 + i * 83, 1020), 48);
        }

        renderer.DrawText("Country flags", new Vector2(width / 2, 1120), 52, Ink, TextAlign.Center);
        for (var i = 0; i < _flagCodes.Length; i++)
        {
            // Five columns, 216 apart: flag 7 falls in column 2, row 1, at (540, 1400).
            var center = new Vector2(108 + i % 5 * 216, 1250 + i / 5 * 150);
            _flags.GetFlag(_flagCodes[i]).Draw(renderer, center, 150);
            renderer.DrawText(_flagCodes[i], center + new Vector2(0, 54), 26, Ink, TextAlign.Center);
        }

        renderer.DrawRoundedRectangle(new Vector2(20, 1830), new Vector2(width - 40, 80), 20, Row);
        for (var i = 0; i < _flagCodes.Length; i++)
            _flags.GetFlag(_flagCodes[i]).Draw(renderer, new Vector2(56 + i * 59, 1870), 52);
    }
}
