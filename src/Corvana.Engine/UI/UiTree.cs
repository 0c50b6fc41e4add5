/*
 * Climbs from a node through its parents and refuses interaction at the first enabled AlphaGroup
 * with Interactable off, so an inner group cannot override an outer one.
 */
using Corvana.Engine.Core;

namespace Corvana.Engine.UI;

internal static class UiTree
{
    public static bool GroupsAllowInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is AlphaGroup { Enabled: true, Interactable: false })
                    return false;
            }
        }

        return true;
    }
}
