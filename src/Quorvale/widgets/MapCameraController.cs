using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Input;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tweens;

namespace Quorvale;

/// <summary>
/// A camera looking down on a world map: drag to pan, pinch or the mouse wheel to zoom, kept inside the map's border
/// objects, switching between the overview and the detailed map as it crosses the zoom thresholds.
/// </summary>
/// <remarks>
/// The detailed map comes on at or below <see cref="MIN_HIGH_DIS"/> and goes off again at or above
/// <see cref="MAX_LOW_DIS"/>, so a zoom that hovers around one height does not flicker between the two maps.
/// </remarks>
public sealed class MapCameraController : Component
{
    private const float FadeSeconds = 0.5f;
    private const float ProbeDistance = 1000f;

    public float distanceFromTarget = 5f;

    public float MOVE_FACTOR = 1f;

    public float MAX_CAMERA_DIS = 5f;

    public float MAX_LOW_DIS = 4f;

    public float MIN_HIGH_DIS = 3f;

    public float MIN_CAMERA_DIS = 2f;

    public float PINCH_FACTOR = 5f;

    public Camera? _cameraMain;

    public float _halfFOVTan = 1f;

    public Material? lowmap;

    public Material? highmap;

    private readonly List<Vector2> ScreenCornerPosList = new(4);
    private readonly int Lay_MapBorder = 9;
    private bool LeftOutBoundary;
    private bool RightOutBoundary;
    private bool DownOutBoundary;
    private bool UpOutBoundary;
    private bool highimg;
    private float _distance;
    private float newdis;
    private float olddis;
    private Vector2 gesturePos;

    /// <summary>True while the detailed map is shown.</summary>
    public bool IsDetailedMapShown => highimg;

    /// <summary>Moves the camera by a pan step (x, y on the map) and a height change, inside the borders and height bounds.</summary>
    public void SetPos(float x, float y, float distance)
    {
        if (distance < 0f)
        {
            (x, y, distance) = ClampAndCentre(distance);
            if (!highimg && distanceFromTarget <= MIN_HIGH_DIS)
            {
                SwitchMap(true);
            }
        }
        else
        {
            var clear = CheckBoundary();
            if (distance > 0f && clear)
            {
                (x, y, distance) = ClampAndCentre(distance);
                SwitchOffWhenHigh();
            }
            else if (distance > 0f)
            {
                (x, y) = PushAwayFromBorders(x, y, distance);
                SwitchOffWhenHigh();
            }
            else if (!clear)
            {
                x = (x > 0f && RightOutBoundary) || (x < 0f && LeftOutBoundary) ? 0f : x;
                y = (y > 0f && UpOutBoundary) || (y < 0f && DownOutBoundary) ? 0f : y;
            }
        }

        var position = Transform.Position;
        Transform.Position = new Vector3(position.X + x, distanceFromTarget, position.Z + y);
    }

    /// <summary>Probes the four screen-edge midpoints for border objects; true when none is under any of them.</summary>
    public bool CheckBoundary()
    {
        LeftOutBoundary = RightOutBoundary = DownOutBoundary = UpOutBoundary = false;
        var camera = _cameraMain ?? GetComponent<Camera>();
        if (camera is null)
        {
            return true;
        }

        var screen = World.Engine.Screen;
        foreach (var point in ScreenCornerPosList)
        {
            // The probe points count from the bottom of the screen; the camera's pixels from the top.
            var ray = camera.ScreenPointToRay(new Vector2(point.X, screen.Height - point.Y), screen.Width, screen.Height);
            foreach (var hit in Raycasts.All(World, ray, ProbeDistance))
            {
                if (hit.SceneObject.Layer != Lay_MapBorder)
                {
                    continue;
                }

                switch (hit.SceneObject.Name)
                {
                    case "left":
                        LeftOutBoundary = true;
                        break;
                    case "right":
                        RightOutBoundary = true;
                        break;
                    case "up":
                        UpOutBoundary = true;
                        break;
                    case "down":
                        DownOutBoundary = true;
                        break;
                }
            }
        }

        return !(LeftOutBoundary || RightOutBoundary || DownOutBoundary || UpOutBoundary);
    }

    protected override void OnCreated()
    {
        var screen = World.Engine.Screen;
        ScreenCornerPosList.Add(new Vector2(screen.Width / 2, 0));
        ScreenCornerPosList.Add(new Vector2(screen.Width / 2, screen.Height));
        ScreenCornerPosList.Add(new Vector2(screen.Width, screen.Height / 2));
        ScreenCornerPosList.Add(new Vector2(0, screen.Height / 2));
    }

    protected override void OnFrame()
    {
        var step = (float)World.Engine.Clock.DeltaTime;
        var input = RenderSystem.For(World.Engine).Input;
        if (World.Engine.Device.IsMobile)
        {
            FollowTouches(input, step);
        }
        else
        {
            FollowMouse(input, step);
        }
    }

    private void FollowMouse(InputState input, float step)
    {
        if (input.IsDown(0))
        {
            // Screen pixels grow downwards; the map's y grows with the mouse moving up.
            var moved = input.MovementOf(0);
            SetPos(step * moved.X * MOVE_FACTOR, step * -moved.Y * MOVE_FACTOR, 0f);
        }

        var wheel = input.ScrollThisFrame.Y;
        if (wheel != 0f)
        {
            // The wheel zooms on the point under the mouse, as a pinch zooms on the point between the fingers.
            gesturePos = input.PositionOf(0);
            SetPos(0f, 0f, _distance - wheel);
        }
    }

    private void FollowTouches(InputState input, float step)
    {
        var touches = input.Touches;
        if (touches.Count == 1 && input.MovedThisFrame(touches[0]))
        {
            var moved = input.MovementOf(touches[0]);
            SetPos(-step * moved.X * MOVE_FACTOR, -step * -moved.Y * MOVE_FACTOR, 0f);
        }
        else if (touches.Count == 2 && input.MovedThisFrame(touches[0]) && input.MovedThisFrame(touches[1]))
        {
            var a = input.PositionOf(touches[0]);
            var b = input.PositionOf(touches[1]);
            newdis = Vector2.Distance(a, b);
            if (newdis > olddis)
            {
                _distance = -step * PINCH_FACTOR;
            }
            else if (newdis < olddis)
            {
                _distance = step * PINCH_FACTOR;
            }

            gesturePos = (a + b) / 2f;
            SetPos(0f, 0f, _distance);
            olddis = newdis;
        }
    }

    // Zooming moves the height within its bounds and shifts the view so the gesture point stays where it is.
    private (float X, float Y, float Distance) ClampAndCentre(float distance)
    {
        var height = distanceFromTarget + distance;
        if (height <= MIN_CAMERA_DIS || height >= MAX_CAMERA_DIS)
        {
            distanceFromTarget = height <= MIN_CAMERA_DIS ? MIN_CAMERA_DIS : MAX_CAMERA_DIS;
            distance = 0f;
        }
        else
        {
            distanceFromTarget = height;
        }

        var screen = World.Engine.Screen;
        var s = -distance * _halfFOVTan;
        var u = screen.Width > 0 ? gesturePos.X / screen.Width : 0.5f;
        var v = screen.Height > 0 ? 1f - gesturePos.Y / screen.Height : 0.5f;
        return (Aspect() * s * (u - 0.5f), s * (v - 0.5f), distance);
    }

    private (float X, float Y) PushAwayFromBorders(float x, float y, float distance)
    {
        var height = distanceFromTarget + distance;
        if (height <= MIN_CAMERA_DIS)
        {
            distanceFromTarget = MIN_CAMERA_DIS;
            distance = MIN_CAMERA_DIS - height;
        }
        else if (height >= MAX_CAMERA_DIS)
        {
            distanceFromTarget = MAX_CAMERA_DIS;
            distance = height - MAX_CAMERA_DIS;
        }
        else
        {
            distanceFromTarget = height;
        }

        var c = distance * _halfFOVTan;
        y = DownOutBoundary ? c : UpOutBoundary ? -c : y;
        x = RightOutBoundary ? -Aspect() * c : LeftOutBoundary ? Aspect() * c : x;
        return (x, y);
    }

    private void SwitchOffWhenHigh()
    {
        if (highimg && distanceFromTarget >= MAX_LOW_DIS)
        {
            SwitchMap(false);
        }
    }

    private void SwitchMap(bool detailed)
    {
        Tweening.KillAll(complete: false);
        highimg = detailed;
        lowmap?.TweenAlpha(detailed ? 0f : 1f, FadeSeconds);
        highmap?.TweenAlpha(detailed ? 1f : 0f, FadeSeconds);
        Util.CallMethod("FastMapCtrl", detailed ? "OnHighUp" : "OnLowUp");
    }

    private float Aspect()
    {
        var screen = World.Engine.Screen;
        var camera = _cameraMain ?? GetComponent<Camera>();
        if (camera is null)
        {
            return screen.Height > 0 ? screen.Width / (float)screen.Height : 1f;
        }

        var area = camera.PixelRect(screen.Width, screen.Height);
        return area.Height > 0 ? area.Width / (float)area.Height : 1f;
    }
}
