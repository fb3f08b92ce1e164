namespace GameLib;

/// <summary>A path component started a route (stored, never raised).</summary>
public delegate void PathStart();

/// <summary>A path component finished its whole route.</summary>
public delegate void PathEnd();
