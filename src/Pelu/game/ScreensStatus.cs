using Pelu.Book;
using Pelu.Driver;
using Platform.Animation;

namespace Pelu.Game;

/// <summary>The screens' fields of the status line: the links the app asked to open and the sing-along's clip.</summary>
internal static class ScreensStatus
{
    internal static void Register()
    {
        StatusRegistry.Add("openedLinks", _ => LinkOpener.openedLinks.ToArray());
        StatusRegistry.Add("singAlong", w =>
        {
            SingAlongAnimationController? c = w.FindObjectOfType<SingAlongAnimationController>(includeInactive: true);
            AnimationState? s = c?.songState;
            return c is null ? null : new Dictionary<string, object?>
            {
                ["clip"] = c._singAlongAnimationName,
                ["shown"] = c.sceneObject.activeInHierarchy,
                ["playing"] = s?.enabled ?? false,
                ["time"] = s is null ? 0 : Math.Round(s.time, 3),
            };
        });
    }
}
