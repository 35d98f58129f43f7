using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Services;

/// <summary>
/// Calls from outside the frame loop (the host app, other threads) to a method by name on the components of a scene
/// object. Messages are queued from any thread and delivered on the main thread at the start of the next frame.
/// </summary>
public static class SceneMessages
{
    private static readonly ConditionalWeakTable<EngineRuntime, Queue> Queues = new();

    /// <summary>Prepares a runtime for messages; call once on the main thread (repeating it does nothing).</summary>
    public static void Attach(EngineRuntime runtime)
    {
        lock (Queues)
        {
            if (Queues.TryGetValue(runtime, out _)) return;
            var queue = new Queue(runtime);
            Queues.Add(runtime, queue);
            runtime.AddEarlyFrameWork(queue.Deliver);
        }
    }

    /// <summary>
    /// Queues a call of the public method <paramref name="methodName"/> on every component of the first active object
    /// named <paramref name="objectName"/>: a parameterless one, or, when <paramref name="argument"/> is given, one
    /// taking a single string (a parameterless one is used if there is none). Nothing found is logged as an error.
    /// </summary>
    /// <exception cref="InvalidOperationException">The runtime was not attached.</exception>
    public static void Send(EngineRuntime runtime, string objectName, string methodName, string? argument = null)
    {
        if (!Queues.TryGetValue(runtime, out var queue))
        {
            throw new InvalidOperationException("SceneMessages.Attach(runtime) must run on the main thread first.");
        }
        queue.Pending.Enqueue(new Message(objectName, methodName, argument));
    }

    /// <summary>Delivers one message now (main thread); true when at least one component received it.</summary>
    public static bool Deliver(EngineRuntime runtime, string objectName, string methodName, string? argument = null) =>
        Queue.Deliver(runtime, new Message(objectName, methodName, argument));

    private readonly record struct Message(string ObjectName, string MethodName, string? Argument);

    private sealed class Queue(EngineRuntime runtime)
    {
        public readonly ConcurrentQueue<Message> Pending = new();

        public void Deliver()
        {
            while (Pending.TryDequeue(out var message)) Deliver(runtime, message);
        }

        public static bool Deliver(EngineRuntime runtime, Message message)
        {
            var target = FindActive(runtime.Scene, message.ObjectName);
            if (target is null)
            {
                PlatformLog.Error($"Message {message.MethodName}: no active object named \"{message.ObjectName}\".");
                return false;
            }
            var received = false;
            foreach (var component in target.GetComponents<Component>().ToArray())
            {
                var method = FindMethod(component.GetType(), message.MethodName, message.Argument is not null);
                if (method is null) continue;
                received = true;
                try
                {
                    method.Invoke(component, method.GetParameters().Length == 1 ? [message.Argument] : null);
                }
                catch (TargetInvocationException e)
                {
                    var inner = e.InnerException ?? e;
                    PlatformLog.Error($"Exception in {component.GetType().Name}.{message.MethodName}: {inner}");
                }
            }
            if (!received)
            {
                PlatformLog.Error($"Message {message.MethodName} on \"{message.ObjectName}\" has no receiver.");
            }
            return received;
        }

        private static MethodInfo? FindMethod(Type type, string name, bool withArgument)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            if (withArgument)
            {
                var withString = type.GetMethod(name, flags, [typeof(string)]);
                if (withString is not null) return withString;
            }
            return type.GetMethod(name, flags, Type.EmptyTypes);
        }

        private static SceneObject? FindActive(Scene scene, string name)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
            return null;
        }

        private static SceneObject? FindActive(SceneObject obj, string name)
        {
            if (!obj.ActiveSelf || obj.IsDestroyed) return null;
            if (obj.Name == name) return obj;
            for (var i = 0; i < obj.Transform.ChildCount; i++)
            {
                var found = FindActive(obj.Transform.GetChild(i).SceneObject, name);
                if (found is not null) return found;
            }
            return null;
        }
    }
}
