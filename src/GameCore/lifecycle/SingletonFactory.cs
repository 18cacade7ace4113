using System.Reflection;
using System.Runtime.ExceptionServices;

namespace VantuCommon;

/// <summary>Builds a singleton with its parameterless constructor, passing the constructor's own error on unwrapped.</summary>
internal static class SingletonFactory
{
    public static T Create<T>() where T : new()
    {
        try { return new T(); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
