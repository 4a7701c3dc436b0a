using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using TamselFramework.Runtime;
using static Stormdrop.Game.Scenes.UiBuilder;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// What the window shows while the game's package opens: the sky, and a download bar or an error
/// message when there is one. Everything here is built in (the backdrop and the one type face come
/// from the resource store), since it is drawn before any bundle is read.
/// </summary>
internal sealed class StartupScreen
{
    public const string BackdropKey = "Startup/backdrop";
    public const string FontKey = "Startup/Inter-SemiBold";

    private const float BackdropBleed = 12;

    private readonly RectTransform _canvas;
    private Slider? _bar;
    private Label? _message;
    private Font? _font;

    private StartupScreen(RectTransform canvas)
    {
        _canvas = canvas;
    }

    /// <summary>Loads the start-up scene in place of whatever was shown.</summary>
    public static StartupScreen Show()
    {
        StartupScreen screen = null!;
        SceneManager.LoadScene("Startup", _ =>
        {
            new GameObject("Camera").AddComponent<Camera>().BackgroundColor = ScreenStyle.Sky;
            var canvas = Canvas.Create("StartupCanvas");
            var backdrop = AssetsController.Resource.Load<Sprite>(BackdropKey);
            if (backdrop is not null)
            {
                // A little past the top and bottom: the stretched image blends its edge rows with the
                // opposite ones there.
                var rect = Fill("Backdrop", canvas.RectTransform);
                rect.OffsetMin = new Vector2(0, -BackdropBleed);
                rect.OffsetMax = new Vector2(0, BackdropBleed);
                Panel(rect, backdrop, Color.White).RaycastTarget = false;
            }

            screen = new StartupScreen(canvas.RectTransform);
        });
        return screen;
    }

    /// <summary>Shows how much of the new art has come, <paramref name="fraction"/> from 0 to 1.</summary>
    public void ShowDownload(float fraction)
    {
        if (_bar is null)
        {
            _bar = Bar(Centred("DownloadBar", _canvas, new Vector2(0, -120), new Vector2(520, 44)), null, null, ScreenStyle.Play);
            Message("Downloading new art", new Vector2(0, -40), 40);
        }

        _bar.Value = Math.Clamp(fraction, 0f, 1f);
    }

    /// <summary>Shows why the game cannot show its art.</summary>
    public void ShowError(string message)
    {
        _bar?.GameObject.SetActive(false);
        Message(message, new Vector2(0, 0), 34).Color = ScreenStyle.Warning;
    }

    private Label Message(string text, Vector2 position, float size)
    {
        if (_message is null)
        {
            _font ??= AssetsController.Resource.Load<Font>(FontKey);
            _message = Text(Centred("Message", _canvas, position, new Vector2(640, 400)), text, size, ScreenStyle.Text, TextAnchor.MiddleCenter, _font);
        }

        _message.Text = text;
        _message.FontSize = size;
        _message.RectTransform.AnchoredPosition = position;
        return _message;
    }
}
