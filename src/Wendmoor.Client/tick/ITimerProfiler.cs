namespace Vorn;

/// <summary>Records how long each timer callback ran.</summary>
public interface ITimerProfiler
{
    void RecordExecute(uint id, string name, long exec_time);
}
