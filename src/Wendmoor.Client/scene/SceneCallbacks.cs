using System.Numerics;

namespace GameLib.UI;

/// <summary>A touch began; the point is in the scene root's local coordinates.</summary>
public delegate void OnSceneTouchBegin(Vector3 touchPos);

/// <summary>A touch ended; the point is in the scene root's local coordinates.</summary>
public delegate void OnSceneTouchEnd(Vector3 touchPos);

/// <summary>A tap; the point is in the scene root's local coordinates.</summary>
public delegate void OnSceneClick(Vector3 localPos);

/// <summary>The scene moved farther than the move notification distance.</summary>
public delegate void OnSceneMove();

/// <summary>A zoom step changed the scale by at least the zoom notification distance.</summary>
public delegate void OnSceneScroll();

/// <summary>The scene came to rest.</summary>
public delegate void OnSceneScrollStop();

/// <summary>The scene reached the point a look-at asked for.</summary>
public delegate void OnLookAtFinish();
