using Campus.Engine;

namespace Campus.App;

/// <summary>The dialog that writes a comment or a reply.</summary>
public class ControllerCommentDialog : Component
{
    public string mode = "";
    public void Activate(string mode, string title)
    {
        this.mode = mode;
        Element.SetActive(true);
    }
}

/// <summary>The dialog that writes a post.</summary>
public class ControllerPostDialog : Component
{
    public void Activate() => Element.SetActive(true);
}

/// <summary>The dialog that sends an idea to the faculty.</summary>
public class ControllerIdeaBoxDialog : Component
{
    public void Activate() => Element.SetActive(true);
}
