namespace Tamsi.Platform.Ar;

/// <summary>Where the AR tracking engine is in its start-up.</summary>
public enum ArInitializationState
{
    NotInitialized,
    Initializing,
    Initialized,
}
