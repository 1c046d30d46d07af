/// <summary>How far a saw travels.</summary>
public enum BoardLenght
{
    Static = 0,
    Short = 1,
    Long = 2,
}
