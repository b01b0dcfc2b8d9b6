namespace CrowdSleuth.Engine.Tests.Tasks;

public sealed class FinishedTasksTests
{
    [Fact]
    public void A_finished_task_gives_its_value_or_its_own_exception_and_a_running_one_throws_instead_of_waiting()
    {
        Assert.Equal(7, Task.FromResult(7).FinishedResult());
        Task.CompletedTask.ThrowIfFailed();

        Assert.Throws<FileNotFoundException>(() => Task.FromException<int>(new FileNotFoundException("x")).FinishedResult());
        Assert.Throws<FileNotFoundException>(() => Task.FromException(new FileNotFoundException("x")).ThrowIfFailed());
        Assert.Throws<TaskCanceledException>(() => Task.FromCanceled<int>(new CancellationToken(true)).FinishedResult());

        var running = new TaskCompletionSource<int>();
        Assert.Throws<InvalidOperationException>(() => running.Task.FinishedResult());
        Assert.Throws<InvalidOperationException>(() => ((Task)running.Task).ThrowIfFailed());
    }
}
