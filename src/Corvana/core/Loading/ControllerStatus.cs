namespace Halvo;

/// <summary>Where a package controller is in its one-way set-up.</summary>
public enum ControllerStatus
{
    Pending = 0,
    Initializing = 1,
    Initialized = 2,
}
