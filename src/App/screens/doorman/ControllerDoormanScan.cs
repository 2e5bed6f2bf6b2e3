using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Screens.Doorman;

/// <summary>
/// The doorman's scanner screen. Whatever the scanner reads (a picture of a ticket's code, or a hash typed or
/// pasted into the field) arrives in <see cref="qrScanFinished"/>: the text is shown, and a ticket hash opens the
/// result screen with its look-up; any other text stays here with a short note.
/// </summary>
public sealed class ControllerDoormanScan : Screen<DoormanScanParts>
{
    public const string NotATicket = "Ez nem jegykód: a jegykód 32 hexadecimális karakter.";

    /// <summary>The scanner of pictures and typed codes, on "Scanner".</summary>
    internal DesktopQrScanner e_qrController => parts.Scanner;
    /// <summary>"Scanned Text": what the scanner read last.</summary>
    internal Text UiText => parts.Scanned;
    /// <summary>"Scan Status": the scanner's word on its last attempt.</summary>
    internal Text statusText => parts.Status;
    /// <summary>"Hash Input": a ticket code typed, pasted or sent by a hand scanner.</summary>
    internal InputField hashField => parts.HashField;
    private bool subscribed;

    protected override void Start()
    {
        if (e_qrController != null && !subscribed)
        {
            e_qrController.ScanFinished += qrScanFinished;
            e_qrController.StatusChanged += status => { if (statusText != null) statusText.Value = status; };
            subscribed = true;
        }
        hashField?.AddEndEditListener(_ =>
        {
            // Enter (a hand scanner ends its code with it) submits; leaving the field does not.
            if (Input.GetKeyDown(Key.Enter)) CheckTypedHash();
        });
    }

    protected override void OnEnable()
    {
        if (IsBound) hashField.Focus();
    }

    /// <summary>The scanner's result: a ticket hash goes on to the look-up.</summary>
    public void qrScanFinished(string dataText)
    {
        if (UiText != null) UiText.Value = dataText;
        if (!HashCheck(dataText))
        {
            if (statusText != null) statusText.Value = NotATicket;
            return;
        }
        ScreenTable.SwitchTo<ControllerDoormanResult>(this)?.CheckHash(dataText);
    }

    /// <summary>Exactly 32 hexadecimal characters, upper or lower case, and nothing else (no final line break either).</summary>
    public static bool HashCheck(string? hash) => hash is { Length: 32 } && hash.All(char.IsAsciiHexDigit);

    /// <summary>Hands the field's text to the scanner as it stands.</summary>
    public void CheckTypedHash()
    {
        if (hashField == null || e_qrController == null) return;
        e_qrController.ScanText(hashField.Value);
    }

    public void PickPictureButton() => e_qrController?.PickFile();

    /// <summary>Ready for the next ticket: the scanner restarts, the scanned text and the field are cleared.</summary>
    public void Reset()
    {
        e_qrController?.Restart();
        if (UiText != null) UiText.Value = "";
        if (statusText != null) statusText.Value = "";
        if (hashField != null) hashField.Value = "";
        if (Element.ActiveInHierarchy) hashField?.Focus();
    }
}

/// <summary>The parts of the scanner screen its controller uses.</summary>
public sealed record DoormanScanParts(DesktopQrScanner Scanner, InputField HashField, Text Status, Text Scanned);
