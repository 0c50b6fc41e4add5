using System.Globalization;
using Corvana.Engine.Core;

namespace Halvo;

/// <summary>Debug aid: prints how many seconds after start-up its node was created.</summary>
public sealed class LogOnCreate : Component
{
    protected override void Awake() =>
        Debug.Log(Time.RealtimeSinceStartup.ToString("0.000", CultureInfo.InvariantCulture) + " Created", Node);
}
