namespace Vorn;

/// <summary>A timer callback: no arguments, no result.</summary>
public delegate void TickCallBack();
