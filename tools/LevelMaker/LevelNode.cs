using Stepwise.Engine.Maths;

namespace Stepwise.LevelMaker;

/// <summary>One grid node of a level source: its object name ("Gate,CalcCondition=0") and grid position.</summary>
public readonly record struct LevelNode(string ObjectName, Vec3i Position);
