using Corvana.Engine.Core;

namespace Halvo;

/// <summary>Removes its node while the app is in store review (store-sensitive parts of screens).</summary>
public sealed class HideInReview : Component
{
    protected override void Awake() =>
        HalvoCommon.GetInReview(inReview =>
        {
            // the review handler outlives screens: a later answer may find this node gone already
            if (inReview && !IsDestroyed && !Node.IsDestroyed)
                Node.Destroy();
        });
}
