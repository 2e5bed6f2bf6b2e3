using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The map screen with the 3D campus.</summary>
public class ControllerMap : Component
{
    public void Activate(string locationCode)
    {
        Element.SetActive(true);
        Utils.ShowBuildings(true);
    }

    public void BackButton() => Utils.ActivateMenu("Canvas Main Menu", "", false, "");
}
