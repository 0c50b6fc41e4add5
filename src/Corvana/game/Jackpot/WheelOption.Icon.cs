using System.Text.Json.Serialization;
using Corvana.Engine.Resources;

namespace Halvo;

public partial class WheelOption
{
    /// <summary>The wedge's icon, looked up by <see cref="spriteName"/> when the jackpot wheel is built.</summary>
    [JsonIgnore]
    public Picture? Icon;
}
