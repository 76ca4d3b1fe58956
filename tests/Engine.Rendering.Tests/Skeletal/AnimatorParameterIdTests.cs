/*
 * Compares access to animator parameters through a looked-up AnimatorParameterId with access by
 * name. Parameter(name, type) resolves the id once, the setters take it in place of the name, and
 * the tests read back by name to see which parameter was really written. AnimatorScene supplies
 * the animators and their controller. The later tests cover ids that match nothing and ids that
 * outlive the controller they were found in.
 */
using Engine.Core.Logging;

namespace Engine.Rendering.Tests.Skeletal;

[Collection(RenderStatics.Name)]
public sealed class AnimatorParameterIdTests
{
    /// <summary>
    /// One float column carries the value for all four types: it is cast for the int, and nonzero
    /// means true for the bool. A trigger takes no value and reads back as 1 when set.
    /// </summary>
    [Theory]
    [InlineData("move_speed", AnimatorParameterType.Float, 4.5f)]
    [InlineData("atk_index", AnimatorParameterType.Int, 2f)]
    [InlineData("exit_atk", AnimatorParameterType.Bool, 1f)]
    [InlineData("atk", AnimatorParameterType.Trigger, 1f)]
    public void A_parameter_set_by_id_is_the_one_of_that_name(string name, AnimatorParameterType type, float value)
    {
        var scene = new AnimatorScene();
        var animator = scene.Animated();
        var id = animator.Parameter(name, type);
        Assert.True(id.Exists);
        switch (type)
        {
            case AnimatorParameterType.Float: animator.SetFloat(id, value); break;
            case AnimatorParameterType.Int: animator.SetInteger(id, (int)value); break;
            case AnimatorParameterType.Bool: animator.SetBool(id, value != 0f); break;
            default: animator.SetTrigger(id); break;
        }
        var read = type switch
        {
            AnimatorParameterType.Float => animator.GetFloat(name),
            AnimatorParameterType.Int => animator.GetInteger(name),
            AnimatorParameterType.Bool => animator.GetBool(name) ? 1f : 0f,
            _ => animator.IsTriggerSet(name) ? 1f : 0f,
        };
        Assert.Equal(value, read);
    }

    [Fact]
    public void A_damped_float_by_id_eases_exactly_as_by_name()
    {
        var scene = new AnimatorScene();
        var byName = scene.Animated();
        var byId = scene.Animated();
        var id = byId.Parameter("move_speed", AnimatorParameterType.Float);
        for (var i = 0; i < 20; i++)
        {
            byName.SetFloat("move_speed", 6f, 0.1f, 1f / 60f);
            byId.SetFloat(id, 6f, 0.1f, 1f / 60f);
            // Compared without tolerance: both ways have to run the same easing on the same
            // inputs.
            Assert.Equal(byName.GetFloat("move_speed"), byId.GetFloat("move_speed"));
        }
        // The parameter starts at 1, so this rules out that the two agreed only because neither
        // moved.
        Assert.True(byId.GetFloat("move_speed") > 1f);
    }

    [Fact]
    public void A_missing_or_mistyped_parameter_is_reported_once_when_looked_up_and_its_id_changes_nothing()
    {
        var animator = new AnimatorScene().Animated();
        using var logs = MemoryLogSink.Attach();
        var missing = animator.Parameter("fly", AnimatorParameterType.Bool);
        // "atk_index" exists but is an int, so asking for it as a float gives an id that does not
        // exist.
        var mistyped = animator.Parameter("atk_index", AnimatorParameterType.Float);
        Assert.False(missing.Exists);
        Assert.False(mistyped.Exists);
        for (var i = 0; i < 3; i++)
        {
            animator.SetBool(missing, true);
            animator.SetFloat(mistyped, 3f);
            // A default-constructed id came from no lookup; setting through it must not add a
            // warning either.
            animator.SetBool(new AnimatorParameterId(), true);
        }
        Assert.Equal(0, animator.GetInteger("atk_index"));
        // Two lookups failed, so two warnings; the nine set calls in the loop add none.
        Assert.Equal(2, logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Animators/test")));
    }

    [Fact]
    public void An_id_found_before_the_controller_changed_finds_its_parameter_again_by_name()
    {
        var scene = new AnimatorScene();
        var animator = scene.Animated();
        var id = animator.Parameter("move_speed", AnimatorParameterType.Float);
        Assert.Equal(0, id.Index);
        // The same parameters in another order: index 0 is now "speed".
        var reordered = AnimatorScene.Parse(AnimatorScene.Controller.Replace(
            "\"move_speed\": { \"type\": \"float\", \"default\": 1 }, \"atk\"", "\"speed\": { \"type\": \"float\", \"default\": 1 }, \"move_speed\": { \"type\": \"float\", \"default\": 1 }, \"atk\"")
            .Replace(", \"speed\": { \"type\": \"float\", \"default\": 1 } },", " },"));
        // Makes sure the text replacements took hold: string.Replace returns its input unchanged
        // when nothing matches, and "speed" would then still be last, at index 4.
        Assert.Equal(0, reordered.ParameterIndex("speed"));
        animator.UseController(reordered);
        // The id still carries index 0 from the old controller. Used as it stands it would
        // overwrite "speed"; looked up again by name it reaches "move_speed", now at index 1.
        animator.SetFloat(id, 5f);
        Assert.Equal(5f, animator.GetFloat("move_speed"));
        Assert.Equal(1f, animator.GetFloat("speed"));
    }
}
