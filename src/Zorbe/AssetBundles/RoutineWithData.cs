using System.Collections;
using Zorbe.Engine.Core;

namespace Zorbe.AssetBundles;

/// <summary>
/// Runs a routine on an owner and keeps the last value it produced, so a caller can wait for
/// <see cref="routine"/> and then read the outcome from <see cref="result"/>.
/// </summary>
public sealed class RoutineWithData
{
    public readonly Routine routine;
    public object? result;

    public RoutineWithData(Component owner, IEnumerator target)
    {
        routine = owner.StartRoutine(Run(target));
    }

    private IEnumerator Run(IEnumerator target)
    {
        try
        {
            while (target.MoveNext())
            {
                result = target.Current;
                yield return result;
            }
        }
        finally
        {
            (target as IDisposable)?.Dispose();
        }
    }
}
