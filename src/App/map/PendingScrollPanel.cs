using Campus.Engine;
using GameUtils;

namespace Campus.App;

// Stand-in for the side-scroll panel until the widget lands: the floor menus call only these members.
// Delete this file when ScrollPanel arrives in widgets/.
public class ScrollPanel : Component
{
    public string canvasName = "";
    public string scrollName = "";
    public float margin;
    public float minPosX, maxPosX;

    public void SetBounds(float min, float max) { minPosX = min; maxPosX = max; }

    public void ResetPosition()
    {
        var e = Utils.FindGo(scrollName);
        if (e == null) return;
        var p = e.Transform.LocalPosition;
        e.Transform.LocalPosition = new System.Numerics.Vector3(0, p.Y, p.Z);
    }

    public void SetBoundsAuto() => ResetPosition();

    public bool IsMoving() => false;
}
