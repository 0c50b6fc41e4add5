using Halvo;

namespace Corvana.Tests.Loading;

public enum FakeSetup
{
    /// <summary>Reports at once through the base Init.</summary>
    AtOnce,

    /// <summary>Reports when the test calls <see cref="FakeController.Finish"/>.</summary>
    Later,

    Throws,
}

/// <summary>A package controller whose set-up the test scripts; every start is written to a shared log.</summary>
public sealed class FakeController(FakeSetup setup, List<string> startLog) : HalvoPackageController
{
    public int Inits { get; private set; }

    public override void Init()
    {
        Inits++;
        startLog.Add(ControllerName);
        switch (setup)
        {
            case FakeSetup.AtOnce:
                base.Init();
                break;
            case FakeSetup.Throws:
                throw new InvalidOperationException("broken set-up");
        }
    }

    public void Finish() => base.Init();
}
