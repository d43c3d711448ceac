/// <summary>Marks a manager.</summary>
public interface IManager
{
}
