/*
 * Sets up the camera and the campus model for AppScene.Build, which calls it before it builds any
 * screen.
 */
using Campus.Engine;

namespace Campus.App.Design;

/// <summary>The 3D campus: the main camera and the model.</summary>
public static class CampusDesign
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50;
        cam.Transform.Position = new System.Numerics.Vector3(0, 300, -420);
        cam.Transform.LookAt(System.Numerics.Vector3.Zero);
        var model = scene.Create("University Model");
        var ground = scene.Create("Ground", model).AddComponent<BoxMesh>();
        ground.Size = new System.Numerics.Vector3(900, 2, 700);
        ground.Color = Color.Rgb(196, 214, 178);
        // The ground is the model's child, so it stays hidden with it until other code activates
        // the model.
        model.SetActive(false);
    }
}
