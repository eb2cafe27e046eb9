using Companion.Simulators.Robot;

// The tests' root namespace, so that every test finds these without a using.
namespace Companion.App.Tests;

/// <summary>The simulated robot's frames by the protocol's names for their types, as tests read and send them.</summary>
public static class RobotFrames
{
    extension(SimulatedRobot robot)
    {
        public IEnumerable<ReceivedFrame> ReceivedOf(T type) => robot.ReceivedOf((byte)type);

        public int CountOf(T type) => robot.CountOf((byte)type);

        public void SendFrame(T type, params byte[] payload) => robot.SendFrame((byte)type, payload);
    }

    extension(ReceivedFrame frame)
    {
        /// <summary>The frame's type byte by its name.</summary>
        public T Kind => (T)frame.Type;
    }
}
