using System.Numerics;

namespace EngineApi;

/// <summary>Overrides for <see cref="ParticleSystem.Emit(EmitParams, int)"/>; only the values that were set apply.</summary>
public struct EmitParams
{
    private Vector3 _position, _velocity, _startSize3D, _rotation3D;
    private float _startLifetime;
    private Color _startColor;
    internal bool hasPosition, hasVelocity, hasSize, hasLifetime, hasColor, hasRotation;

    /// <summary>The position, in the system's simulation space; the shape is not applied.</summary>
    public Vector3 position { readonly get => _position; set { _position = value; hasPosition = true; } }
    /// <summary>The velocity, in the system's simulation space.</summary>
    public Vector3 velocity { readonly get => _velocity; set { _velocity = value; hasVelocity = true; } }
    public float startSize { readonly get => _startSize3D.X; set { _startSize3D = new Vector3(value); hasSize = true; } }
    public Vector3 startSize3D { readonly get => _startSize3D; set { _startSize3D = value; hasSize = true; } }
    public float startLifetime { readonly get => _startLifetime; set { _startLifetime = value; hasLifetime = true; } }
    public Color startColor { readonly get => _startColor; set { _startColor = value; hasColor = true; } }
    public float rotation { readonly get => _rotation3D.Z; set { _rotation3D = new Vector3(0, 0, value); hasRotation = true; } }
    public Vector3 rotation3D { readonly get => _rotation3D; set { _rotation3D = value; hasRotation = true; } }

    public void ResetPosition() => hasPosition = false;
    public void ResetVelocity() => hasVelocity = false;
}
