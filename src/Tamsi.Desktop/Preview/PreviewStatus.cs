using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Desktop.Preview;

/// <summary>
/// Keeps the preview screen's bars clear of the notch and the home bar, and its status line
/// naming the page most in view of the camera. Texts change only when what they say changes.
/// </summary>
public sealed class PreviewStatus : Component
{
    private int _shownPage = int.MinValue;
    private bool _shownInitialised;

    /// <summary>
    /// Half the width the preview camera sees, over its height above the desk, on a portrait
    /// screen: a page the camera is aimed at then fills most of the screen's width.
    /// </summary>
    public const float HalfWidthTangent = 0.28f;

    public Camera? ViewCamera { get; set; }

    public UiRectangle? Header { get; set; }

    public UiRectangle? Footer { get; set; }

    public TextLabel? Status { get; set; }

    protected override void EveryFrame()
    {
        var input = InputState.Of(Engine);
        var canvas = FindComponent<Canvas>();
        var scale = canvas is { ScaleFactor: > 0 } ? canvas.ScaleFactor : 1f;
        var safe = input.SafeArea;
        if (Header is not null)
            Header.SizeDelta = new Vector2(0, DesktopPreviewScenes.HeaderHeight + (input.ScreenHeight - safe.YMax) / scale);
        if (Footer is not null)
            Footer.SizeDelta = new Vector2(0, DesktopPreviewScenes.FooterHeight + safe.YMin / scale);

        if (ViewCamera is not null)
        {
            var aspect = input.ScreenWidth / (float)Math.Max(1, input.ScreenHeight);
            var tangent = HalfWidthTangent / MathF.Min(aspect, 1f);
            ViewCamera.FieldOfView = 2f * MathF.Atan(tangent) * 180f / MathF.PI;
        }

        var ar = ArTrackingEngine.Find(Engine);
        var page = ar is null ? -1 : PageMostInView(ar);
        var initialised = ar?.IsInitialized ?? false;
        if (Status is null || (page == _shownPage && initialised == _shownInitialised))
            return;
        _shownPage = page;
        _shownInitialised = initialised;
        Status.Text = StatusText(ar, page, initialised, Danish());
    }

    private bool Danish() => Engine.Services.TryGet<DeviceSystem>()?.SystemLanguage == SystemLanguage.Danish;

    private static string StatusText(ArTrackingEngine? ar, int page, bool initialised, bool danish)
    {
        var first = danish ? "Forhåndsvisning · tast 1–9 sigter på en side" : "Desktop preview · keys 1–9 aim at a page";
        string second;
        if (ar is null)
            second = danish ? "Intet skrivebord indlæst" : "No desk loaded";
        else if (!initialised)
            second = danish ? "Kameraet starter…" : "Camera starting…";
        else if (page < 0)
            second = danish ? "Ingen side i billedet" : "No page in view";
        else
            second = (danish ? "I billedet: side " : "In view: page ") + (page + 1) + " · " + ar.Desk.Pages[page].Name;
        return first + "\n" + second;
    }

    private static int PageMostInView(ArTrackingEngine ar)
    {
        var best = -1;
        var bestArea = 0f;
        for (var i = 0; i < ar.Desk.Pages.Count; i++)
        {
            var view = ar.GetPageView(i);
            if (view.VisibleFraction >= ar.Settings.MinVisibleFraction && view.AreaFraction > bestArea)
            {
                best = i;
                bestArea = view.AreaFraction;
            }
        }

        return best;
    }
}
