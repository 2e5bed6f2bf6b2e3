using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Tests.WebView;

/// <summary>Steps a scene with the shared web view in real time and looks into the page it shows.</summary>
public sealed class SceneWebViewDriver(HeadlessHost host, SharedWebView view)
{
    public HeadlessHost Host => host;
    public SharedWebView View => view;

    /// <summary>Steps frames in real time until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ChromiumHarness.Patience)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Runs a script in the page and waits for its result (default when it failed).</summary>
    public JsonElement Script(string script)
    {
        string? result = null;
        var done = false;
        view.Browser.EvaluateJavaScript(script, r => { result = r; done = true; });
        Assert.True(RunUntil(() => done), "no answer to " + script);
        return result is null ? default : JsonDocument.Parse(result).RootElement.Clone();
    }

    public double ScriptNumber(string script) => Script(script) is { ValueKind: JsonValueKind.Number } n ? n.GetDouble() : double.NaN;

    public string? ScriptText(string script) => Script(script) is { ValueKind: JsonValueKind.String } s ? s.GetString() : null;

    /// <summary>Waits until the page whose address ends so has loaded completely.</summary>
    public bool WaitForPage(string addressEnd) =>
        RunUntil(() => view.CurrentAddress.EndsWith(addressEnd) && ScriptText("document.readyState") == "complete");

    /// <summary>The window pixel over the centre of a page element, through the reference rectangle.</summary>
    public Vector2 ScreenPointOf(string selector)
    {
        var r = Script($"(() => {{ const r = document.querySelector({JsonSerializer.Serialize(selector)}).getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2, innerWidth, innerHeight]; }})()");
        var screen = view.ReferenceRectangle!.RectTransform!.ScreenRect;
        var x = screen.X + (float)(r[0].GetDouble() / r[2].GetDouble()) * screen.Width;
        var y = screen.Y + screen.Height - (float)(r[1].GetDouble() / r[3].GetDouble()) * screen.Height;
        return new Vector2(x, y);
    }
}
