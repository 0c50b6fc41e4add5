using System.Numerics;
using Corvana.Engine.Core;

namespace Corvana.Presentation.Animation;

/// <summary>Where a target was, and how visible, before a sequence moved it.</summary>
public readonly record struct StartingState(Node Target, Vector2 Pos, Vector2 AnchoredPos, float Alpha, bool IsUi);
