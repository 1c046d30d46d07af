/// <summary>Kind of a level metrics message.</summary>
public enum EventMessageType
{
    start = 0,
    win = 1,
    lose = 2,
}
