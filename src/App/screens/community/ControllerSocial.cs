using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The community feed: all posts, or one post with its comments.</summary>
public class ControllerSocial : Component, IListScreen
{
    /// <summary>The screen's list page (set when it is built).</summary>
    public ListPage? Page { get; set; }
    public int postId = -1;

    public void Activate(int postId)
    {
        this.postId = postId;
        Element.SetActive(true);
        Utils.FindGo("Post Items")?.SetActive(true);
    }

    /// <summary>From a single post back to the feed, from the feed to the dashboard.</summary>
    public void BackButton()
    {
        if (postId != -1)
        {
            postId = -1;
            Activate(-1);
            return;
        }
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
    }
}
