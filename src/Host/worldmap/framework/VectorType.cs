namespace DIzezadEdazevuzo;

/// <summary>Which transform vector <see cref="Extend.SetX"/>, <see cref="Extend.SetY"/> and <see cref="Extend.SetZ"/> change.</summary>
public enum VectorType
{
    LocalPos = 0,
    Pos = 1,
    LocalAngle = 2,
    Angle = 3,
    LocalScale = 4,
}
