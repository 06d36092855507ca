using System.Reflection;
using Engine;

namespace GameKit;

/// <summary>A finish listener stored in a scene template: a public method of the target component, taking the tween's scene object or nothing.</summary>
[Serializable]
public class TweenerFinishedCall
{
    public Component? target;
    public string methodName = string.Empty;
}

public abstract partial class Tweener
{
    /// <summary>
    /// Raised with the tween's scene object when a one-shot tween ends. Template listeners
    /// (<see cref="m_PersistentCalls"/>) stay for good; <see cref="RemoveAllListeners"/> drops the
    /// run-time ones only.
    /// </summary>
    [Serializable]
    public class TweenerFinishedEvent
    {
        private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

        public List<TweenerFinishedCall> m_PersistentCalls = new();

        [NonSerialized]
        private Action<SceneObject>? m_runtime;

        public void AddListener(Action<SceneObject> call)
        {
            m_runtime += call;
        }

        public void RemoveListener(Action<SceneObject> call)
        {
            m_runtime -= call;
        }

        /// <summary>Drops the run-time listeners; template listeners stay.</summary>
        public void RemoveAllListeners()
        {
            m_runtime = null;
        }

        public int GetPersistentEventCount()
        {
            return m_PersistentCalls?.Count ?? 0;
        }

        /// <summary>Calls the template listeners in order, then the run-time ones. A listener that throws is logged.</summary>
        public void Invoke(SceneObject go)
        {
            var calls = m_PersistentCalls;
            if (calls is not null)
            {
                for (int i = 0; i < calls.Count; i++)
                {
                    InvokePersistent(calls[i], go);
                }
            }
            if (m_runtime is null) return;
            try
            {
                m_runtime(go);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        private static void InvokePersistent(TweenerFinishedCall? call, SceneObject go)
        {
            if (call is null || call.target == null || string.IsNullOrEmpty(call.methodName)) return;
            var target = call.target!;
            var type = target.GetType();
            if (!s_methods.TryGetValue((type, call.methodName), out var method))
            {
                method = FindMethod(type, call.methodName);
                s_methods[(type, call.methodName)] = method;
            }
            if (method is null)
            {
                Log.Error("Tweener.TweenerFinishedEvent: " + type.Name + " has no public method " + call.methodName);
                return;
            }
            try
            {
                method.Invoke(target, method.GetParameters().Length == 0 ? null : new object[] { go });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException);
            }
        }

        private static MethodInfo? FindMethod(Type type, string name)
        {
            MethodInfo? none = null;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(SceneObject))) return m;
                if (ps.Length == 0) none ??= m;
            }
            return none;
        }
    }
}
