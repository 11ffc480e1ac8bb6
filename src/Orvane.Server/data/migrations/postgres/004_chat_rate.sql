-- The post rate limit counts a player's latest messages.
CREATE INDEX ix_chat_user_time ON chat_messages(user_id, ticks);
