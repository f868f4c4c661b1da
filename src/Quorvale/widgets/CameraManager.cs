using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Sets up the perspective main camera and the overlay camera that draws layer 8 over it, and masks and re-parents for Lua.</summary>
public sealed class CameraManager : Manager
{
    private const float DegreesToRadians = 0.017453292f;

    private Camera? mainCamera;
    private Transform? mainParent;
    private Camera? meshCamera;
    private Transform? meshParent;

    /// <summary>Makes an object's transform a child of the main camera's parent object, keeping its world position.</summary>
    public void SetMainParent(SceneObject obj) => obj.Transform.SetParent(Cameras().MainParent, keepWorldPosition: true);

    /// <summary>Makes an object's transform a child of the overlay camera's parent object, keeping its world position.</summary>
    public void SetMeshParent(SceneObject obj) => obj.Transform.SetParent(Cameras().MeshParent, keepWorldPosition: true);

    /// <summary>Half the main camera's vertical field of view, in radians.</summary>
    public float GetMainHalfFov() => Cameras().Main.FieldOfView * 0.5f * DegreesToRadians;

    /// <summary>The main camera's width over its height on the screen.</summary>
    public float GetMainAspect()
    {
        var screen = World.Engine.Screen;
        var area = Cameras().Main.PixelRect(screen.Width, screen.Height);
        return area.Height > 0 ? area.Width / (float)area.Height : 1f;
    }

    public Camera GetMainCamra() => Cameras().Main;

    public void OpenMainCameraCullMask(int x) => Cameras().Main.CullingMask |= Bit(x);

    public void CloseMainCameraCullMask(int x) => Cameras().Main.CullingMask &= ~Bit(x);

    public void OpenMainCameraAllCullMaskExcept(int x) => Cameras().Main.CullingMask = ~Bit(x);

    /// <summary>Draws every layer except the three given.</summary>
    public void OpenMainCameraAppointCullMaskExcept(int x, int y, int z) => Cameras().Main.CullingMask = ~(Bit(x) | Bit(y) | Bit(z));

    public void OpenOrthographic(bool Open) => Cameras().Main.Orthographic = Open;

    protected override void OnFirstFrame() => Cameras();

    private static int Bit(int layer) => 1 << (((layer % 32) + 32) % 32);

    // Lua may call before the first frame: the cameras are made on first need, once.
    private (Camera Main, Transform MainParent, Camera Mesh, Transform MeshParent) Cameras()
    {
        if (mainCamera is null)
        {
            var main = Child(Transform, "MainCamra", Vector3.Zero);
            mainCamera = main.AddComponent<Camera>();
            mainCamera.Orthographic = false;
            mainCamera.FieldOfView = 30f;
            mainCamera.CullingMask = 1;
            mainCamera.Depth = 0f;
            mainCamera.FarClip = 6000f;
            mainParent = Child(main.Transform, "mainParent", Vector3.Zero).Transform;

            var mesh = Child(Transform, "MeshCamra", new Vector3(4000f, 0f, 0f));
            meshCamera = mesh.AddComponent<Camera>();
            meshCamera.Orthographic = false;
            meshCamera.CullingMask = 256;
            meshCamera.Depth = 2f;
            meshCamera.ClearFlags = CameraClearFlags.DepthOnly;
            meshCamera.FarClip = 6000f;
            meshParent = Child(mesh.Transform, "meshParent", Vector3.Zero).Transform;
        }

        return (mainCamera, mainParent!, meshCamera!, meshParent!);
    }

    private SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(World, name);
        child.Transform.SetParent(parent);
        child.Transform.LocalPosition = localPosition;
        child.Transform.LocalScale = Vector3.One;
        return child;
    }
}
