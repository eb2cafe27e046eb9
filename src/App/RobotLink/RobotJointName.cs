namespace Companion.RobotLink;

/// <summary>The joint order of every pose array, joint payload and block record.</summary>
public enum RobotJointName
{
    LeftHip = 0,
    LeftThigh = 1,
    LeftCalf = 2,
    LeftAnkle = 3,
    LeftFoot = 4,
    RightHip = 5,
    RightThigh = 6,
    RightCalf = 7,
    RightAnkle = 8,
    RightFoot = 9,
    LeftShoulder = 10,
    LeftArm = 11,
    LeftElbow = 12,
    LeftHand = 13,
    RightShoulder = 14,
    RightArm = 15,
    RightElbow = 16,
    RightHand = 17,
    UpPerCover = 18,
    DownCover = 19,
    LeftWheel = 20,
    RightWheel = 21,
    Temp3 = 22,
    Temp4 = 23,
}
