/*
 * Pins each result of a server call to an explicit number, so reordering the members leaves their
 * values unchanged.
 */
namespace Zarvo.Model;

/// <summary>The outcome of every server call.</summary>
public enum NetworkErrorType
{
    /// <summary>
    /// Zero is also the enum's default, so an unassigned field of this type reads as success.
    /// </summary>
    NoError = 0,
    NoNet = 1,
    NoTimestampReturned = 2,
    ApiCallError = 3,
    TimeOut = 4,
    WrongApiVersion = 5,
    UsernameNotUnique = 6,
    EmailInvalid = 7,
    EmailNotFound = 8,
    EmailNotUnique = 9,
    AccountNotFound = 10,
    Maintenance = 11,
    WrongOldPassword = 12,
    EmailAlreadyInvited = 13,
    EventIsClosed = 14,
    EventCanOnlyBePlayedFromOneDevice = 15,
    EventNotFound = 16,
    EventTypeIsNotSupported = 17,
    NoGamesLeftToday = 18,
    UnknownError = 19,
}
