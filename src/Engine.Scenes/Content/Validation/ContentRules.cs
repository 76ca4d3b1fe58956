using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Json;

namespace Engine.Scenes.Content.Validation;

/// <summary>
/// Applies the rules content types declare beside their fields (<see cref="ContentRangeAttribute"/>,
/// <see cref="ContentCountAttribute"/>, <see cref="IContentChecked"/>) to a value just read from content, walking
/// the same members the reader filled, with their JSON paths. Every field is checked, authored or left at its
/// default. Assets named by path are checked in their own file, not again where they are used.
/// </summary>
internal static class ContentRules
{
    private static readonly ConcurrentDictionary<Type, Plan?> Plans = new();

    /// <summary>True when <paramref name="value"/> may be used; problems are reported, fallbacks written into it.</summary>
    public static bool Apply(object value, string file, string path, ContentReport report)
    {
        if (PlanFor(value.GetType()) is not { } plan) return true;
        var check = new ContentCheck(report, file, value.GetType());
        Walk(value, plan, path, check);
        return !check.Refused;
    }

    private static void Walk(object value, Plan plan, string path, ContentCheck check)
    {
        foreach (var member in plan.Members)
        {
            var at = $"{path}.{member.Name}";
            if (member.Range is { } range) CheckNumber(value, member, range, at, check);
            else if (member.MaxEntries > 0) WalkEntries(member.Field.GetValue(value) as IList, member.MaxEntries, at, check);
            else if (member.Field.GetValue(value) is { } inner && WalkInto(inner, at, check) && inner.GetType().IsValueType)
                member.Field.SetValue(value, inner);
        }
        // A value already refused is not looked at further: its other rules would only restate the fault.
        if (value is IContentChecked self && !check.Refused)
        {
            check.Path = path;
            self.Check(check);
        }
    }

    // True when the value had rules to apply (and may have changed).
    private static bool WalkInto(object value, string path, ContentCheck check)
    {
        if (value is ContentAsset { AssetPath.Length: > 0 } || PlanFor(value.GetType()) is not { } plan) return false;
        Walk(value, plan, path, check);
        return true;
    }

    private static void WalkEntries(IList? entries, int max, string path, ContentCheck check)
    {
        if (entries is null) return;
        if (entries.Count > max)
        {
            check.Path = path;
            check.Refuse("", $"{entries.Count} entries, more than the {max} allowed");
            return;
        }
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry is not null && WalkInto(entry, $"{path}[{i}]", check) && entry.GetType().IsValueType) entries[i] = entry;
        }
    }

    private static void CheckNumber(object owner, Member member, ContentRangeAttribute range, string path, ContentCheck check)
    {
        var raw = member.Field.GetValue(owner)!;
        var value = Convert.ToDouble(raw, System.Globalization.CultureInfo.InvariantCulture);
        if (value >= range.Min && value <= range.Max) return;
        check.Path = path;
        var note = range.Note is null ? "" : $" ({range.Note})";
        var problem = $"{member.Name} is {ContentCheck.Format(raw)}, {Bounds(range)}{note}";
        double? replacement = !double.IsNaN(range.Fallback) ? range.Fallback
            : range.Clamp ? (value < range.Min || double.IsNaN(value) ? range.Min : range.Max)
            : null;
        if (replacement is not { } used)
        {
            check.Refuse("", problem);
            return;
        }
        var converted = Convert.ChangeType(used, member.Field.FieldType, System.Globalization.CultureInfo.InvariantCulture);
        member.Field.SetValue(owner, converted);
        check.Warn("", $"{problem}; {ContentCheck.Format(converted)} used");
    }

    private static string Bounds(ContentRangeAttribute range) =>
        range.Max == double.MaxValue ? $"less than {ContentCheck.Format(range.Min)}"
        : range.Min == double.MinValue ? $"more than {ContentCheck.Format(range.Max)}"
        : $"outside {ContentCheck.Format(range.Min)} to {ContentCheck.Format(range.Max)}";

    private static Plan? PlanFor(Type type) => Plans.GetOrAdd(type, static t => Build(t));

    private static Plan? Build(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string)) return null;
        var info = ContentJson.Options.GetTypeInfo(type);
        if (info.Kind != JsonTypeInfoKind.Object) return null;
        var members = new List<Member>();
        foreach (var property in info.Properties)
        {
            // Only fields: content types keep their data in fields, and a property getter may not be safe to call here.
            if (property.AttributeProvider is not FieldInfo field) continue;
            var range = field.GetCustomAttribute<ContentRangeAttribute>();
            if (range is not null)
            {
                members.Add(new Member(property.Name, field, range, 0));
                continue;
            }
            var fieldType = field.FieldType;
            if (IsList(fieldType))
                members.Add(new Member(property.Name, field, null, field.GetCustomAttribute<ContentCountAttribute>()?.Max ?? ContentLimits.MaxEntries));
            // A struct is walked only when it has rules; a class may be of a derived kind with rules of its own.
            else if (fieldType.IsValueType ? PlanFor(fieldType) is not null : !fieldType.IsPrimitive && fieldType != typeof(string))
                members.Add(new Member(property.Name, field, null, 0));
        }
        return members.Count > 0 || typeof(IContentChecked).IsAssignableFrom(type) ? new Plan([.. members]) : null;
    }

    private static bool IsList(Type type) =>
        type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    private sealed record Plan(Member[] Members);

    private sealed record Member(string Name, FieldInfo Field, ContentRangeAttribute? Range, int MaxEntries);
}
