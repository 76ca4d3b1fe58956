using Engine.Core.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Game.presentation;

public enum tips_type
{
    center = 0,
    top = 1,
}

/// <summary>
/// Toast tips over the battle: one line at the top of the screen or in its centre, each a copy of
/// <see cref="text_prefab"/> stacked in its area in the order shown, gone after its life time, when a caller deletes
/// it, or when its area is cleared (the level exit clears both, the story flow the top one).
/// </summary>
public sealed class system_tips_mgr : SingletonBehaviour<system_tips_mgr>
{
    public tips_content_ui? text_prefab;
    public RectTransform? center_tip_container;
    public RectTransform? top_tip_container;

    /// <summary>The tips shown in each area, oldest first; a tip that ended by its life time stays until its area is cleared.</summary>
    public readonly Queue<tips_content_ui> tips_queue_ui_top = new();
    public readonly Queue<tips_content_ui> tips_queue_ui_center = new();

    private bool _reported;

    /// <summary>
    /// Shows <paramref name="text"/> (rich text) in the area of <paramref name="type"/> for <paramref name="lifetime"/>
    /// seconds (0 or less: until cleared) and returns the tip, so the caller can delete it early. Any other type
    /// shows nothing and returns null.
    /// </summary>
    public tips_content_ui? show_tips(string text, float lifetime, tips_type type)
    {
        var (container, queue) = type switch
        {
            tips_type.top => (top_tip_container, tips_queue_ui_top),
            tips_type.center => (center_tip_container, tips_queue_ui_center),
            _ => (null, null),
        };
        if (queue is null) return null;
        if (text_prefab is null || container is null)
        {
            if (!_reported) Log.Error($"system_tips_mgr on '{SceneObject.Name}': no tip template or no {type} area; tips are not shown");
            _reported = true;
            return null;
        }
        drop_ended_front(queue);
        var tip = SceneObject.Instantiate(text_prefab, container.SceneObject);
        tip.set_text(text);
        tip.set_lifetime(lifetime);
        queue.Enqueue(tip);
        return tip;
    }

    public void clear_top() => clear(tips_queue_ui_top);

    public void clear_center() => clear(tips_queue_ui_center);

    /// <summary>The top tips, then the centre ones.</summary>
    public void clear()
    {
        clear_top();
        clear_center();
    }

    private static void clear(Queue<tips_content_ui> queue)
    {
        while (queue.TryDequeue(out var tip))
            if (tip.IsAlive) tip.delete();
    }

    // Tips that ended by themselves wait at the front of a queue that is seldom cleared (a battle of timed tips
    // would otherwise keep every one); the clear would skip them anyway.
    private static void drop_ended_front(Queue<tips_content_ui> queue)
    {
        while (queue.TryPeek(out var oldest) && !oldest.IsAlive) queue.Dequeue();
    }
}
