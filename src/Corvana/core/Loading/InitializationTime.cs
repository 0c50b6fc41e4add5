namespace Halvo;

/// <summary>When start-up sets a package controller up; groups run in ascending order, manual ones are left to their owner.</summary>
public enum InitializationTime
{
    OnSetup = -2,
    DuringLoad = -1,
    OnLoadComplete = 0,
    ManualInitialization = 1,
}
