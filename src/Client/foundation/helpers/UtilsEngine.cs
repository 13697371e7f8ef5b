using System.Numerics;
using GameEngine;
using GameEngine.UI;
using Libs.Utils;

namespace Libs.Engine;

public static partial class Utils
{
    /// <summary>Adds a click listener to the button of the active scene object named <paramref name="name"/>; nothing when there is none.</summary>
    public static void AddBtnHandler(string name, Action taskOnClick)
    {
        var target = SceneObject.Find(name);
        if (target is null) return;
        var button = target.GetComponent<Button>();
        if (button is null)
        {
            LibLog.Warning($"Utils.AddBtnHandler. name:{name}, the object has no button");
            return;
        }
        button.OnClick.AddListener(taskOnClick);
    }

    /// <summary><see cref="RectShotPoint"/> over the box collider's world bounds.</summary>
    public static Vector3 BoxColShortPoint(BoxCollider2D box, Vector3 point)
    {
        var bounds = box.WorldShape.Bounds;
        return RectShotPoint(new Vector3(bounds.MinX, bounds.MinY, 0), new Vector3(bounds.MaxX, bounds.MaxY, 0), point);
    }
}
