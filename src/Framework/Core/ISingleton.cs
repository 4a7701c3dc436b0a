namespace TamselFramework.Runtime;

/// <summary>What <see cref="SingletonManager"/> and its driver see of a framework singleton.</summary>
public interface ISingleton
{
    /// <summary>True: the driver calls the three per-frame operations of this singleton.</summary>
    bool useDriver { get; }

    /// <summary>True: <see cref="SingletonManager.ResetAllSingletons"/> resets this singleton.</summary>
    bool canResetSingleton { get; }

    void SingletonInit();

    void SingletonReset();

    void SingletonRelease();

    void SingletonUpdate();

    void SingletonLateUpdate();

    void SingletonFixedUpdate();
}
