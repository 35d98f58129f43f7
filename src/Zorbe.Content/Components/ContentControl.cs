using System.Reflection;
using Zorbe.Engine.Core;

namespace Zorbe.Content.Components;

/// <summary>
/// A control in content (a restart button, a photo button): pressing it calls the operation named
/// <see cref="Operation"/> on <see cref="Target"/>, with <see cref="Argument"/> when the operation takes one text.
/// What counts as a press (a tap on the object's renderer) is the host scene's business.
/// </summary>
public sealed class ContentControl : Component
{
    public Component? Target;
    public string Operation = "";
    public string? Argument;

    /// <summary>Calls the operation; false when there is no target or no such operation.</summary>
    public bool Press()
    {
        if (Target is null || Target.IsDestroyed || Operation.Length == 0) return false;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var methods = Target.GetType().GetMethods(Flags).Where(m => m.Name == Operation).ToArray();
        var withText = methods.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var t }] && t == typeof(string));
        var plain = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (Argument is not null && withText is not null) withText.Invoke(Target, [Argument]);
        else if (plain is not null) plain.Invoke(Target, null);
        else if (withText is not null) withText.Invoke(Target, [""]);
        else return false;
        return true;
    }
}
