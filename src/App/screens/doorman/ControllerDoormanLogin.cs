using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Screens.Doorman;

/// <summary>
/// The doorman's PIN pad: up to four digits, one marker per digit entered, backspace, and submit, which opens the
/// scanner when the digits equal the doorman PIN setting. A wrong PIN does nothing visible. A PIN setting that is
/// not exactly four digits, or a device without the doorman key, keeps the mode locked (the latter says so on the
/// screen); the PIN is never logged. The keyboard's digits, Backspace and
/// Enter work as the pad's keys.
/// </summary>
public sealed class ControllerDoormanLogin : Screen<DoormanLoginParts>
{
    public const int PinLength = 4;

    public string pin = "";
    /// <summary>The markers "Star1 Button/Icon" to "Star4 Button/Icon", in order (from the design).</summary>
    internal Element[] markers => parts.Markers;
    /// <summary>The line under the title: what to type, or that the mode is not set up (from the design).</summary>
    internal Text hint => parts.Hint;

    /// <summary>Said instead of the PIN hint while this device has no doorman key.</summary>
    public const string NotSetUp = "A kapus mód nincs beállítva ezen a gépen: hiányzik a kapus kulcs (DoormanKey beállítás).";

    /// <summary>Whether this device was given the doorman key, without which the servers check no ticket.</summary>
    public static bool SetUp => (AppPlatform.Settings.DoormanKey ?? "").Length > 0;

    protected override void Start()
    {
        Reset();
        if (!SetUp)
        {
            hint.Value = NotSetUp;
            hint.Color = Color.Rgb(190, 60, 60);
        }
    }

    public void Reset()
    {
        pin = "";
        foreach (var m in markers) m.SetActive(false);
    }

    public void DigitButton(string digit)
    {
        if (pin.Length >= PinLength || digit is not { Length: 1 } || !char.IsAsciiDigit(digit[0])) return;
        pin += digit;
        Marker(pin.Length)?.SetActive(true);
    }

    public void BackspaceButton()
    {
        if (pin.Length == 0) return;
        Marker(pin.Length)?.SetActive(false);
        pin = pin[..^1];
    }

    public void SubmitButton()
    {
        var setting = AppPlatform.Settings.DoormanPin ?? "";
        if (!IsPin(setting))
        {
            PlatformLog.Error("the doorman PIN setting is not " + PinLength + " digits: the doorman mode stays locked");
            return;
        }
        if (pin != setting) return;
        if (!SetUp)
        {
            PlatformLog.Error("no doorman key is set (setting DoormanKey): the doorman mode stays locked");
            return;
        }
        ScreenTable.SwitchTo<ControllerDoormanScan>(this);
    }

    /// <summary>Exactly four ASCII digits.</summary>
    public static bool IsPin(string text) => text.Length == PinLength && text.All(char.IsAsciiDigit);

    private Element? Marker(int position) => position >= 1 && position <= markers.Length ? markers[position - 1] : null;

    protected override void Update()
    {
        var typed = Input.TypedText;
        foreach (var c in typed)
            if (char.IsAsciiDigit(c)) DigitButton(c.ToString());
        if (Input.GetKeyDown(Key.Backspace)) BackspaceButton();
        if (Input.GetKeyDown(Key.Enter)) SubmitButton();
    }
}

/// <summary>The parts of the PIN pad its controller uses: the four stars ("Star1 Button/Icon" …) and the hint line ("Pin Hint").</summary>
public sealed record DoormanLoginParts(Element[] Markers, Text Hint);
