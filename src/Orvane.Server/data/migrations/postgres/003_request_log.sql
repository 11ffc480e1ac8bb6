-- Operations a player sent with a "requestId": written in the transaction of the effect, so a repeat after a
-- lost answer, a restart or a crash is answered from here instead of acting twice.
CREATE TABLE request_log (
    user_id      TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    operation    TEXT NOT NULL,                -- 'gift' | 'chat' | 'invite' | 'accept' | 'reject'
    request_id   TEXT NOT NULL,
    outcome      TEXT NOT NULL,                -- the store's outcome, by name
    value        BIGINT NOT NULL,             -- what the answer is built from: balance after a gift, id of a chat message
    created_utc  TEXT COLLATE "C" NOT NULL,
    PRIMARY KEY (user_id, operation, request_id)
);
CREATE INDEX ix_request_log_age ON request_log(user_id, created_utc);
