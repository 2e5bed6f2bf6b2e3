using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// Room a page item keeps above itself when it is the first shown item of its page: a card without a title of its
/// own would otherwise touch the header's edge, its rounded corners and shadow lost under the header.
/// </summary>
public sealed class LeadingGap : Component
{
    public float Gap = 20;
}
