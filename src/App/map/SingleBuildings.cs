using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// A building without floors to open: a click on it flies to its station and names it in the map title; the
/// location search asks it to mark one of its rooms and fly there. Sits on the building's group element.
/// </summary>
public abstract class ClickSingleBuilding : Component, IMouseUpAsButtonHandler
{
    /// <summary>Key of the building's name in the translation table.</summary>
    public abstract string TitleKey { get; }
    /// <summary>The building's camera station.</summary>
    public abstract string Station { get; }

    public void OnMouseUpAsButton()
    {
        if (ClickControl.IsBlocked()) return;
        if (!LevelSettings.GetCamera(MoveCamera.currentCamera).main) return;
        FlyToBuilding();
    }

    /// <summary>Flies to the building's station and names it on arrival (what a click at an overview does).</summary>
    public void FlyToBuilding()
    {
        MoveCamera.MoveTo(Station, 2, () =>
        {
            Utils.ShowMapTitle(Language.Find(TitleKey));
            Utils.ActivateMapMenuButton("", -1);
        }, false);
    }

    /// <summary>Marks the room and flies to the building; the title comes with the backend's answer.</summary>
    public void TransitionToLocation(string locationCode)
    {
        Utils.ShowLocation(locationCode);
        MoveCamera.MoveTo(Station, 2, () => { }, false);
    }
}

public sealed class ClickAnimalHouse : ClickSingleBuilding
{
    public override string TitleKey => "ANIMAL_HOUSE";
    public override string Station => "Camera Animal House";
}

public sealed class ClickBioanalyticsBuilding : ClickSingleBuilding
{
    public override string TitleKey => "BIOANALYTICS_BUILDING";
    public override string Station => "Camera Bioanalytics Building";
}

public sealed class ClickBiochemistryBuilding : ClickSingleBuilding
{
    public override string TitleKey => "BIOCHEMISTRY_BUILDING";
    public override string Station => "Camera Biochemistry Building";
}

public sealed class ClickBiophysicsBuilding : ClickSingleBuilding
{
    public override string TitleKey => "BIOPHYSICS_BUILDING";
    public override string Station => "Camera Biophysics Building";
}

public sealed class ClickClinicBuilding : ClickSingleBuilding
{
    public override string TitleKey => "CLINIC_BUILDING";
    public override string Station => "Camera Clinic Building";
}

public sealed class ClickDentalClinicBuilding : ClickSingleBuilding
{
    public override string TitleKey => "DENTAL_CLINIC_BUILDING";
    public override string Station => "Camera Dental Clinic Building";
}

public sealed class ClickImmunologyBuilding : ClickSingleBuilding
{
    public override string TitleKey => "IMMUNOLOGY_BUILDING";
    public override string Station => "Camera Immunology Building";
}

public sealed class ClickPhysiologyBuilding : ClickSingleBuilding
{
    public override string TitleKey => "PHYSIOLOGY_BUILDING";
    public override string Station => "Camera Physiology Building";
}
