using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Search;

/// <summary>
/// A search field's quiet time: an edit is searched once the field has been still for <paramref name="delay"/>
/// seconds, and a reply still on its way for the old text is dropped from the moment of the edit.
/// </summary>
public sealed class QuietTime(float delay, RequestGeneration requests)
{
    /// <summary>Frame time of the last edit; 0 when no search is pending.</summary>
    public float lastChange;
    /// <summary>The field's latest text.</summary>
    public string lastKeyword = "";

    public void Changed(string keyword)
    {
        lastChange = Time.Now;
        lastKeyword = keyword;
        requests.Invalidate();
    }

    /// <summary>True once, in the first frame after the quiet time of the last edit has passed.</summary>
    public bool Due()
    {
        if (lastChange <= 0) return false;
        if (Time.Now - lastChange <= delay)
        {
            FrameRequests.At(lastChange + delay + 0.001f);
            return false;
        }
        lastChange = 0;
        return true;
    }
}
